using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Physics;

/// <summary>A static collider's transform and the placement stamp it was last synced at.</summary>
internal struct StaticEntry(Transform transform, Collider2D collider, long stamp)
{
    public readonly Transform Transform = transform;

    public readonly Collider2D Collider = collider;

    public long Stamp = stamp;
}
