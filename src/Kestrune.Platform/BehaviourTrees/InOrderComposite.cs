namespace Kestrune.Platform.BehaviourTrees;

/// <summary>
/// Runs its children one after another, resuming at the running child on the next tick, until one
/// answers <see cref="StopOn"/>; when every child answered otherwise the composite answers the opposite.
/// </summary>
public abstract class InOrderComposite : Composite
{
    private int _current;

    /// <summary>The child answer that ends the composite with that same answer.</summary>
    protected abstract TreeStatus StopOn { get; }

    public override void OnStart() => _current = 0;

    public override TreeStatus OnUpdate()
    {
        while (_current < Children.Count)
        {
            var status = Children[_current].Tick();
            if (status == TreeStatus.Running || status == StopOn) return status;
            _current++;
        }
        return StopOn == TreeStatus.Success ? TreeStatus.Failure : TreeStatus.Success;
    }
}
