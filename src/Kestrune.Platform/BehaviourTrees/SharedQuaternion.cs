using System.Numerics;

namespace Kestrune.Platform.BehaviourTrees;

/// <summary>A shared rotation.</summary>
public sealed class SharedQuaternion : SharedVariable<Quaternion>
{
}
