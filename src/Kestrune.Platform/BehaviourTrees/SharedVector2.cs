using System.Numerics;

namespace Kestrune.Platform.BehaviourTrees;

/// <summary>A shared 2D vector.</summary>
public sealed class SharedVector2 : SharedVariable<Vector2>
{
}
