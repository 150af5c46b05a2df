using Kestrune.Platform.Content;

namespace Kestrune.Platform.BehaviourTrees;

/// <summary>A shared material.</summary>
public sealed class SharedMaterial : SharedVariable<Material>
{
}
