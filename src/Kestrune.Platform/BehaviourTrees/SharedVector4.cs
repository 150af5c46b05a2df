using System.Numerics;

namespace Kestrune.Platform.BehaviourTrees;

/// <summary>A shared 4D vector.</summary>
public sealed class SharedVector4 : SharedVariable<Vector4>
{
}
