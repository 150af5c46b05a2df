namespace Kestrune.Platform.BehaviourTrees;

/// <summary>Runs its children in order until one succeeds; fails when all failed (an empty one fails).</summary>
public sealed class Selector : Composite
{
    private int _current;

    public override void OnStart() => _current = 0;

    public override TreeStatus OnUpdate()
    {
        while (_current < Children.Count)
        {
            var status = Children[_current].Tick();
            if (status == TreeStatus.Running) return status;
            if (status == TreeStatus.Success) return status;
            _current++;
        }
        return TreeStatus.Failure;
    }
}
