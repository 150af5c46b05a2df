namespace Kestrune.Platform.BehaviourTrees;

/// <summary>
/// Ticks every unfinished child each tick; fails as soon as one fails (the others are stopped) and succeeds
/// once all have succeeded.
/// </summary>
public sealed class Parallel : Composite
{
    public override TreeStatus OnUpdate()
    {
        var running = false;
        foreach (var child in Children)
        {
            if (child.Status == TreeStatus.Success) continue;
            var status = child.Tick();
            if (status == TreeStatus.Failure)
            {
                foreach (var other in Children) other.Abort();
                return status;
            }
            running |= status == TreeStatus.Running;
        }
        return running ? TreeStatus.Running : TreeStatus.Success;
    }

    public override void OnEnd()
    {
        // A finished child keeps its Success until the next start, so a fresh start ticks every child again.
        foreach (var child in Children) child.Abort();
    }
}
