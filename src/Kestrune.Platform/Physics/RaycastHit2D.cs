using System.Numerics;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Physics;

/// <summary>What a ray or cast met; a miss has no collider and tests false.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public Transform? Transform => Collider?.Transform;

    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;
}
