namespace Kestrune.Platform.BehaviourTrees;

/// <summary>A task with one child whose answer it changes; without a child it fails.</summary>
public abstract class Decorator : TreeTask
{
    public TreeTask? Child { get; set; }

    internal override void Attach(BehaviorTree owner)
    {
        base.Attach(owner);
        Child?.Attach(owner);
    }

    internal override void Abort() => AbortWith(Child is null ? [] : [Child]);
}
