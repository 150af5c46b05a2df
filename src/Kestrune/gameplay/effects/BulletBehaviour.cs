using Kestrune.Platform.Physics;

namespace Framework;

/// <summary>The base of the bullets' logic: each carries its rigid body.</summary>
public abstract class BulletBehaviour : GameLogic
{
    public Rigidbody2D? Rigidbody;
}
