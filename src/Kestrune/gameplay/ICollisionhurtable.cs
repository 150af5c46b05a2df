using Kestrune.Platform.Physics;

namespace Framework;

/// <summary>An object hurt by a body collision with <paramref name="other"/>.</summary>
public interface ICollisionhurtable
{
    void CollisionHurt(Collider2D other);
}
