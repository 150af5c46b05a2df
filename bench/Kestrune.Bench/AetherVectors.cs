using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kestrune.Bench;

internal static class AetherVectors
{
    public static AVector2 ToAetherVector(this Vector2 v) => new(v.X, v.Y);
}
