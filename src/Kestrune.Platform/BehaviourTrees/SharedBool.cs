namespace Kestrune.Platform.BehaviourTrees;

/// <summary>A shared truth value.</summary>
public sealed class SharedBool : SharedVariable<bool>
{
}
