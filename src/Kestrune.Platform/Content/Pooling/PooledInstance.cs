using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Content.Pooling;

/// <summary>Marks a copy made by a pool, so a despawn finds its way back.</summary>
public sealed class PooledInstance : Component
{
    public ScenePool? Pool { get; internal set; }
}
