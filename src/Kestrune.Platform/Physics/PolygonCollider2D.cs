using Kestrune.Platform.Content.Serialization;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Kestrune.Platform.Physics;

/// <summary>
/// A closed outline of at least three points around the offset. A concave outline, or one with more
/// points than the solver takes in one piece, is split into convex parts.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    [SerializeField] private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>The outline in local space; a copy both ways, so set it again after a change.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _points = (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    /// <summary>The most points an outline may have.</summary>
    public const int MaxPoints = 1024;

    internal override void AddShapes(List<Shape> shapes, in ShapeFrame frame)
    {
        if (_points is null || _points.Length < 3)
        {
            Diagnostics.EngineLog.Warning($"The polygon collider on '{Name}' needs at least three points; it collides with nothing.");
            return;
        }
        if (_points.Length > MaxPoints)
        {
            // Splitting an outline into convex parts grows faster than its length; a huge one would stall the frame.
            Diagnostics.EngineLog.Error($"The polygon collider on '{Name}' has {_points.Length} points, more than {MaxPoints}; it collides with nothing.");
            return;
        }
        var outline = new Vertices(_points.Length);
        foreach (var p in _points) outline.Add(frame.Map(p + Offset).ToAether());
        PhysicsShapes.AddPolygon(shapes, outline, this);
    }
}
