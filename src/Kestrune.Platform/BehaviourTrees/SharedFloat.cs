namespace Kestrune.Platform.BehaviourTrees;

/// <summary>A shared 32-bit float.</summary>
public sealed class SharedFloat : SharedVariable<float>
{
}
