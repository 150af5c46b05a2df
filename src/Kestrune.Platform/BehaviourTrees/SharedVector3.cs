using System.Numerics;

namespace Kestrune.Platform.BehaviourTrees;

/// <summary>A shared 3D vector.</summary>
public sealed class SharedVector3 : SharedVariable<Vector3>
{
}
