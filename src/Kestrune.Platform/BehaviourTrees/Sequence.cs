namespace Kestrune.Platform.BehaviourTrees;

/// <summary>Runs its children in order until one fails; succeeds when all succeeded (an empty one succeeds).</summary>
public sealed class Sequence : Composite
{
    private int _current;

    public override void OnStart() => _current = 0;

    public override TreeStatus OnUpdate()
    {
        while (_current < Children.Count)
        {
            var status = Children[_current].Tick();
            if (status == TreeStatus.Running) return status;
            if (status == TreeStatus.Failure) return status;
            _current++;
        }
        return TreeStatus.Success;
    }
}
