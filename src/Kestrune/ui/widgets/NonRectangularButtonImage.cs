using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Physics;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.UI;

namespace Framework;

/// <summary>An invisible hit area shaped by a polygon: it draws nothing and takes only the points inside its polygon.</summary>
public sealed class NonRectangularButtonImage : Image
{
    [SerializeField] internal PolygonCollider2D? areaPolygon;

    protected override void OnPopulateMesh(GraphicMesh mesh) => mesh.Clear();

    /// <summary>Whether the polygon holds the point; without a polygon nothing is hit.</summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        areaPolygon ??= GetComponent<PolygonCollider2D>();
        if (areaPolygon is not { IsAlive: true } polygon) return false;
        var world = eventCamera is null
            ? new Vector3(screenPoint, 0f)
            : eventCamera.ScreenToWorldPoint(new Vector3(screenPoint, 0f));
        var local = polygon.Transform.InverseTransformPoint(world);
        return Contains(polygon.Points, polygon.Offset, new Vector2(local.X, local.Y));
    }

    // Even-odd rule over the outline, in the collider's own space.
    private static bool Contains(Vector2[] points, Vector2 offset, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[i] + offset;
            var b = points[j] + offset;
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
