namespace Kestrune.Platform.BehaviourTrees;

/// <summary>A shared signed 32-bit integer.</summary>
public sealed class SharedInt : SharedVariable<int>
{
}
