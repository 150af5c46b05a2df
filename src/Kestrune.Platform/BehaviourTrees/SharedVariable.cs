namespace Kestrune.Platform.BehaviourTrees;

/// <summary>
/// A value that tasks share through their tree: a task field holding the same variable object as the tree's
/// variable of that name sees every change. <see cref="Name"/> is empty for a task's own constant.
/// </summary>
public abstract class SharedVariable
{
    public string Name { get; set; } = "";

    /// <summary>The value, untyped, for the tree asset reader and the debug views.</summary>
    public abstract object? ObjectValue { get; set; }

    /// <summary>A new variable of the same kind, unnamed, holding the same value.</summary>
    public abstract SharedVariable CloneValue();

    public override string ToString() => $"{Name} = {ObjectValue}";
}
