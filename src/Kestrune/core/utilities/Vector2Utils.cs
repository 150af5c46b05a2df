using System.Numerics;

namespace Framework.ExtensionMethods;

/// <summary>2D vector operations for the scripts.</summary>
public static class Vector2Utils
{
    private const float DegreesToRadians = 0.017453292f;

    /// <summary>y / x, unguarded: a zero x gives an infinite or not-a-number slope.</summary>
    public static float Slope(this Vector2 v) => v.Y / v.X;

    public static Vector3 ToVector3(this Vector2 v, float z) => new(v.X, v.Y, z);

    /// <summary>Counter-clockwise rotation by an angle in radians.</summary>
    public static Vector2 RotateRadians(this Vector2 v, float rad)
    {
        var (sin, cos) = MathF.SinCos(rad);
        return new Vector2(v.X * cos - v.Y * sin, v.Y * cos + v.X * sin);
    }

    public static Vector2 RotateDegrees(this Vector2 v, float deg) => v.RotateRadians(deg * DegreesToRadians);
}
