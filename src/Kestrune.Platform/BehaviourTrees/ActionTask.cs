namespace Kestrune.Platform.BehaviourTrees;

/// <summary>A leaf whose answer comes from a delegate (game code and tests build trees from these).</summary>
public sealed class ActionTask(Func<TreeTask, TreeStatus> update) : TreeTask
{
    public override TreeStatus OnUpdate() => update(this);
}
