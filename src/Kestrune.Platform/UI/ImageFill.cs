using System.Numerics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.UI;

/// <summary>
/// The geometry of a filled image: a cut rectangle for the linear methods, a fan of triangles for the
/// radial ones. The rectangle and the texture region come in; quads or triangles go into the mesh.
/// </summary>
internal static class ImageFill
{
    /// <summary>Horizontal origins 0 left, 1 right; vertical origins 0 bottom, 1 top.</summary>
    public static void Linear(GraphicMesh mesh, Rect rect, Rect source, bool vertical, int origin, float amount, Color color, Texture2D? texture)
    {
        if (!(amount > 0)) return;
        if (!vertical)
        {
            var width = rect.Width * amount;
            var sourceWidth = source.Width * amount;
            var fromRight = origin == 1;
            var local = fromRight ? rect with { X = rect.XMax - width, Width = width } : rect with { Width = width };
            var uv = fromRight ? source with { X = source.XMax - sourceWidth, Width = sourceWidth } : source with { Width = sourceWidth };
            mesh.AddQuad(local, color, texture, uv);
            return;
        }
        var height = rect.Height * amount;
        var sourceHeight = source.Height * amount;
        var fromTop = origin == 1;
        // Texture rows run down from the top, so the bottom of the rectangle is the end of the region.
        var localV = fromTop ? rect with { Y = rect.YMax - height, Height = height } : rect with { Height = height };
        var uvV = fromTop ? source with { Height = sourceHeight } : source with { Y = source.YMax - sourceHeight, Height = sourceHeight };
        mesh.AddQuad(localV, color, texture, uvV);
    }

    /// <summary>
    /// A radial fill: the part of the rectangle swept from the origin's start direction through
    /// <paramref name="amount"/> of the method's turn around its centre point, as a fan of triangles.
    /// </summary>
    public static void Radial(GraphicMesh mesh, Rect rect, Rect source, FillMethod method, int origin, float amount, bool clockwise, Color color, Texture2D? texture)
    {
        if (!(amount > 0)) return;
        origin &= 3;
        var (center, startAngle, sweep) = method switch
        {
            FillMethod.Radial90 => (Corner(origin), Radial90Start(origin), 90f),
            FillMethod.Radial180 => (EdgeMiddle(origin), Radial180Start(origin), 180f),
            _ => (new Vector2(0.5f, 0.5f), Radial360Start(origin), 360f),
        };
        // Clockwise sweeps the same part of the square from its other end.
        if (clockwise && sweep < 360f) startAngle += sweep;
        var direction = clockwise ? -1f : 1f;
        var total = sweep * Math.Clamp(amount, 0f, 1f);
        // Enough steps that each edge of the square is met at a vertex: never more than 45 degrees a step.
        var steps = Math.Max(1, (int)MathF.Ceiling(total / 45f));
        var fan = new List<Vector2>(steps + 1);
        for (var i = 0; i <= steps; i++)
        {
            var angle = (startAngle + direction * total * i / steps) * MathF.PI / 180f;
            fan.Add(RayToEdge(center, new Vector2(MathF.Cos(angle), MathF.Sin(angle))));
        }
        // Split the fan where it crosses a corner, so the filled outline follows the rectangle.
        var outline = new List<Vector2> { fan[0] };
        for (var i = 1; i < fan.Count; i++)
        {
            foreach (var corner in CornersBetween(fan[i - 1], fan[i], center, direction)) outline.Add(corner);
            outline.Add(fan[i]);
        }
        var vertices = new Vertex2D[(outline.Count - 1) * 3];
        for (var i = 0; i < outline.Count - 1; i++)
        {
            vertices[i * 3] = Vertex(center, rect, source);
            vertices[i * 3 + 1] = Vertex(outline[i], rect, source);
            vertices[i * 3 + 2] = Vertex(outline[i + 1], rect, source);
        }
        mesh.AddTriangles(vertices, color, texture);
    }

    private static Vertex2D Vertex(Vector2 unit, Rect rect, Rect source) => new(
        new Vector2(rect.X + unit.X * rect.Width, rect.Y + unit.Y * rect.Height),
        new Vector2(source.X + unit.X * source.Width, source.YMax - unit.Y * source.Height));

    private static Vector2 Corner(int origin) => origin switch
    {
        0 => new Vector2(0, 0),
        1 => new Vector2(0, 1),
        2 => new Vector2(1, 1),
        _ => new Vector2(1, 0),
    };

    // The counter-clockwise start of each quarter turn, so the fill sweeps inside the square.
    private static float Radial90Start(int origin) => origin switch
    {
        0 => 0f,
        1 => 270f,
        2 => 180f,
        _ => 90f,
    };

    private static Vector2 EdgeMiddle(int origin) => origin switch
    {
        0 => new Vector2(0.5f, 0),
        1 => new Vector2(0, 0.5f),
        2 => new Vector2(0.5f, 1),
        _ => new Vector2(1, 0.5f),
    };

    private static float Radial180Start(int origin) => origin switch
    {
        0 => 0f,
        1 => 270f,
        2 => 180f,
        _ => 90f,
    };

    private static float Radial360Start(int origin) => origin switch
    {
        0 => 270f,
        1 => 0f,
        2 => 90f,
        _ => 180f,
    };

    /// <summary>Where a ray from a point inside the unit square leaves it.</summary>
    private static Vector2 RayToEdge(Vector2 from, Vector2 direction)
    {
        var t = float.MaxValue;
        if (direction.X > 1e-6f) t = Math.Min(t, (1 - from.X) / direction.X);
        if (direction.X < -1e-6f) t = Math.Min(t, -from.X / direction.X);
        if (direction.Y > 1e-6f) t = Math.Min(t, (1 - from.Y) / direction.Y);
        if (direction.Y < -1e-6f) t = Math.Min(t, -from.Y / direction.Y);
        var p = from + direction * t;
        return new Vector2(Math.Clamp(p.X, 0, 1), Math.Clamp(p.Y, 0, 1));
    }

    private static readonly Vector2[] SquareCorners = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];

    /// <summary>The square's corners strictly inside the turn from <paramref name="a"/> to <paramref name="b"/> around the centre.</summary>
    private static IEnumerable<Vector2> CornersBetween(Vector2 a, Vector2 b, Vector2 center, float direction)
    {
        var from = Angle(a - center);
        var span = Normalize((Angle(b - center) - from) * direction);
        foreach (var corner in SquareCorners)
        {
            if (corner == center) continue;
            var offset = Normalize((Angle(corner - center) - from) * direction);
            if (offset > 1e-4f && offset < span - 1e-4f) yield return corner;
        }
    }

    private static float Angle(Vector2 v) => MathF.Atan2(v.Y, v.X);

    private static float Normalize(float angle)
    {
        var full = 2 * MathF.PI;
        angle %= full;
        return angle < 0 ? angle + full : angle;
    }
}
