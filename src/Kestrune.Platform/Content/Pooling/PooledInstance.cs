using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Content.Pooling;

/// <summary>Marks a copy made by a pool, so a despawn finds its way back.</summary>
public sealed class PooledInstance : Component
{
    public ScenePool? Pool { get; internal set; }

    /// <summary>Where the copy sits in its pool's list of spawned copies while it is out.</summary>
    internal LinkedListNode<SceneObject>? SpawnedNode { get; set; }
}
