using System.Numerics;

namespace Kestrune.Platform.Physics;

/// <summary>
/// One point of a contact as seen by the receiving collider: <see cref="Normal"/> points from
/// <see cref="Collider"/> (the incoming one) toward <see cref="OtherCollider"/> (the receiver's own),
/// so each side of one contact sees the opposite normal.
/// </summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal, Collider2D Collider, Collider2D OtherCollider)
{
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;
}
