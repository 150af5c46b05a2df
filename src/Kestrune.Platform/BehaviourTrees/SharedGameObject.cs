using Kestrune.Platform.Objects;

namespace Kestrune.Platform.BehaviourTrees;

/// <summary>A shared scene object.</summary>
public sealed class SharedGameObject : SharedVariable<SceneObject>
{
}
