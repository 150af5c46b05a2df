using System.Numerics;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Physics;

/// <summary>
/// Maps a collider's local points (offset included) into the space of the body that carries it, with
/// the collider's world scale applied; built once each time the collider's shape is made.
/// </summary>
internal readonly struct ShapeFrame
{
    private readonly Matrix4x4 _colliderToWorld;
    private readonly Vector2 _bodyPosition;
    private readonly float _bodyAngle;

    public ShapeFrame(Transform collider, Vector2 bodyPosition, float bodyAngle)
    {
        _colliderToWorld = collider.LocalToWorldMatrix;
        _bodyPosition = bodyPosition;
        _bodyAngle = bodyAngle;
        var scale = collider.LossyScale;
        RadiusScale = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
    }

    /// <summary>The factor a circle's radius takes from the collider's scale.</summary>
    public float RadiusScale { get; }

    public Vector2 Map(Vector2 local)
    {
        var world = Vector3.Transform(new Vector3(local, 0f), _colliderToWorld);
        return AetherConvert.Rotate(new Vector2(world.X, world.Y) - _bodyPosition, -_bodyAngle);
    }
}
