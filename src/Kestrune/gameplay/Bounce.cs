using System.Numerics;

namespace Framework;

/// <summary>The bounce the battle uses: v − 2 (v · n) n with n as given, so a longer normal bounces harder.</summary>
internal static class Bounce
{
    public static Vector3 Reflect(Vector3 v, Vector3 n) => v - 2f * Vector3.Dot(v, n) * n;
}
