using System.Numerics;

namespace Framework.ExtensionMethods;

/// <summary>3D vector component edits and 2D projections for the scripts.</summary>
public static class Vector3Utils
{
    public static Vector3 AddX(this Vector3 v, float delta) => v with { X = v.X + delta };

    public static Vector3 AddY(this Vector3 v, float delta) => v with { Y = v.Y + delta };

    public static Vector3 AddZ(this Vector3 v, float delta) => v with { Z = v.Z + delta };

    public static Vector3 SetX(this Vector3 v, float value) => v with { X = value };

    public static Vector3 SetY(this Vector3 v, float value) => v with { Y = value };

    public static Vector3 SetZ(this Vector3 v, float value) => v with { Z = value };

    public static Vector2 XZ(this Vector3 v) => new(v.X, v.Z);

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
}
