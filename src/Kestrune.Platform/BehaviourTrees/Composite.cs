namespace Kestrune.Platform.BehaviourTrees;

/// <summary>A task with ordered children.</summary>
public abstract class Composite : TreeTask
{
    public List<TreeTask> Children { get; } = [];

    internal override void Attach(BehaviorTree owner)
    {
        base.Attach(owner);
        foreach (var child in Children) child.Attach(owner);
    }

    internal override void Abort() => AbortWith(Children);
}
