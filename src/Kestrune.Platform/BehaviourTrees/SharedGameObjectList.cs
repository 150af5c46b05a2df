using Kestrune.Platform.Objects;

namespace Kestrune.Platform.BehaviourTrees;

/// <summary>A shared list of scene objects.</summary>
public sealed class SharedGameObjectList : SharedVariable<List<SceneObject>>
{
}
