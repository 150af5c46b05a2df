using System.Numerics;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Physics;

/// <summary>
/// A collision as one side receives it: <see cref="Collider"/> is the incoming collider,
/// <see cref="OtherCollider"/> the receiver's own, and every contact normal points toward the receiver.
/// </summary>
public sealed class Collision2D
{
    private readonly ContactPoint2D[] _contacts;

    internal Collision2D(Collider2D collider, Collider2D otherCollider, ContactPoint2D[] contacts, Vector2 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        _contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The incoming collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>The receiver's own collider.</summary>
    public Collider2D OtherCollider { get; }

    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;

    /// <summary>The incoming collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The incoming body's velocity less the receiver's, at the step that reported the collision.</summary>
    public Vector2 RelativeVelocity { get; }

    /// <summary>The contact points in the engine's order; a copy, so a script may keep it.</summary>
    public ContactPoint2D[] Contacts => (ContactPoint2D[])_contacts.Clone();

    public int ContactCount => _contacts.Length;

    public ContactPoint2D GetContact(int index) => _contacts[index];
}
