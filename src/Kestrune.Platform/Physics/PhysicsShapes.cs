using Kestrune.Platform.Diagnostics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;

namespace Kestrune.Platform.Physics;

/// <summary>Turns outlines into the solver's convex shapes.</summary>
internal static class PhysicsShapes
{
    /// <summary>The smallest half-extent or radius a shape gets, about the solver's contact slop.</summary>
    public const float MinExtent = 0.005f;

    public const float Density = 1f;

    private const float MinArea = 1e-6f;

    public static void AddPolygon(List<Shape> shapes, Vertices outline, Collider2D owner)
    {
        if (outline.GetArea() < MinArea)
        {
            EngineLog.Warning($"The collider on '{owner.Name}' has an outline without area; it collides with nothing.");
            return;
        }
        outline.ForceCounterClockWise();
        if (outline.Count <= Settings.MaxPolygonVertices && outline.IsConvex())
        {
            shapes.Add(new PolygonShape(outline, Density));
            return;
        }
        List<Vertices> parts;
        try
        {
            parts = Triangulate.ConvexPartition(outline, TriangulationAlgorithm.Bayazit, true, 0.001f, false);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            EngineLog.Error($"The polygon collider on '{owner.Name}' has an outline that cannot be split into convex parts ({e.Message}); it collides with nothing.");
            return;
        }
        foreach (var part in parts)
        {
            if (part.Count < 3 || part.GetArea() < MinArea) continue;
            part.ForceCounterClockWise();
            shapes.Add(new PolygonShape(part, Density));
        }
    }
}
