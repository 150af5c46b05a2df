namespace Kestrune.Platform.BehaviourTrees;

/// <summary>A shared engine object of any kind (a tree asset, a clip, a component).</summary>
public sealed class SharedObject : SharedVariable<object>
{
}
