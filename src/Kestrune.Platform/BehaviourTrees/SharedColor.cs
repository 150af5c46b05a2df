using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.BehaviourTrees;

/// <summary>A shared colour.</summary>
public sealed class SharedColor : SharedVariable<Color>
{
}
