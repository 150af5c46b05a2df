using System.Numerics;

namespace Framework.TouchControls;

/// <summary>Vector helpers with the engine's conventions: a vector too short to have a direction normalises to zero.</summary>
internal static class StickMath
{
    private const float MinLength = 1e-5f;

    public static Vector2 Normalized(Vector2 v)
    {
        var length = v.Length();
        // Vector2.Normalize of zero is NaN, which would spread through every later value of the stick.
        return length > MinLength ? v / length : Vector2.Zero;
    }

    public static Vector2 ClampToUnit(Vector2 v) => v.LengthSquared() > 1 ? Normalized(v) : v;

    public static bool IsNonZero(Vector2 v) => MathF.Abs(v.X) > float.Epsilon || MathF.Abs(v.Y) > float.Epsilon;
}
