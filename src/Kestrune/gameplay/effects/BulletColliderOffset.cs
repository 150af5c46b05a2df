using System.Numerics;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>Keeps a collider on its target, turned along the line from <see cref="p2"/> to <see cref="p1"/>.</summary>
public sealed class BulletColliderOffset : Behaviour
{
    public Vector3 offset = new(0f, 0.5f, 0f);
    public Transform? target;
    public Transform? p1;
    public Transform? p2;
    private Vector3 dir;

    protected override void Update()
    {
        // The three transforms are template requirements; a copy missing one stays where it is.
        if (target is null || p1 is null || p2 is null) return;
        Transform.Position = target.Position - offset;
        dir = p1.Position - p2.Position;
        Transform.Rotation = LookRotation(Vector3.UnitZ, dir);
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up is as near <paramref name="up"/> as it allows.</summary>
    private static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) return Quaternion.Identity;
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.CreateFromRotationMatrix(m);
    }
}
