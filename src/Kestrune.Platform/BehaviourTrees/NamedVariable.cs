namespace Kestrune.Platform.BehaviourTrees;

/// <summary>A variable override of a tree reference: the name it is seen under in the external tree, and its variable.</summary>
public sealed class NamedVariable
{
    public string Name { get; set; } = "";

    public SharedVariable? Value { get; set; }
}
