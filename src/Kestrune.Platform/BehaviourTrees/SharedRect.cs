using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.BehaviourTrees;

/// <summary>A shared rectangle.</summary>
public sealed class SharedRect : SharedVariable<Rect>
{
}
