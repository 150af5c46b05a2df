namespace Kestrune.Platform.BehaviourTrees;

/// <summary>A shared list of engine objects.</summary>
public sealed class SharedObjectList : SharedVariable<List<object>>
{
}
