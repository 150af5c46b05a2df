using Kestrune.Platform.Objects;

namespace Kestrune.Platform.BehaviourTrees;

/// <summary>A shared list of transforms.</summary>
public sealed class SharedTransformList : SharedVariable<List<Transform>>
{
}
