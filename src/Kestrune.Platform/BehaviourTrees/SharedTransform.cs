using Kestrune.Platform.Objects;

namespace Kestrune.Platform.BehaviourTrees;

/// <summary>A shared transform.</summary>
public sealed class SharedTransform : SharedVariable<Transform>
{
}
