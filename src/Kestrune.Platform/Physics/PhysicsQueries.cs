using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Kestrune.Platform.Physics;

/// <summary>
/// Rays and overlaps against the colliders as the last fixed step placed them. Results that list
/// several colliders come nearest first (rays) or in the order the colliders joined the world
/// (overlaps), so they do not depend on the library's tree layout.
/// </summary>
internal sealed class PhysicsQueries(World world)
{
    /// <summary>How far a ray without a length reaches.</summary>
    public const float MaxRayDistance = 100_000f;

    private readonly List<Collider2D> _found = [];
    private readonly List<RaycastHit2D> _hits = [];

    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        RaycastAll(origin, direction, distance, layerMask, closestOnly: true);
        return _hits.Count == 0 ? default : _hits[0];
    }

    public RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        RaycastAll(origin, direction, distance, layerMask, closestOnly: false);
        return [.. _hits];
    }

    private void RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask, bool closestOnly)
    {
        _hits.Clear();
        if (direction == Vector2.Zero || !Finite(origin) || !Finite(direction) || float.IsNaN(distance) || distance < 0f) return;
        direction = Vector2.Normalize(direction);
        var length = MathF.Min(distance, MaxRayDistance);

        if (Physics2D.QueriesStartInColliders)
        {
            // A ray that starts inside a collider hits it at once, facing back along the ray.
            foreach (var inside in OverlapPoint(origin, layerMask))
            {
                _hits.Add(new RaycastHit2D(inside, origin, -direction, 0f, 0f));
                if (closestOnly) return;
            }
        }
        if (length == 0f) return;

        var end = origin + direction * length;
        var start = _hits.Count;
        world.RayCast((fixture, point, normal, fraction) =>
        {
            if (!Accepts(fixture, layerMask, out var collider)) return -1f;
            if (!Physics2D.QueriesStartInColliders || !_hits.Exists(h => h.Collider == collider))
                _hits.Add(new RaycastHit2D(collider, point.ToNumerics(), normal.ToNumerics(), fraction * length, fraction));
            return closestOnly ? fraction : 1f;
        }, origin.ToAether(), end.ToAether());

        // Several fixtures of one collider (a split polygon) report once, at the nearest.
        var rays = _hits.GetRange(start, _hits.Count - start);
        rays.Sort(static (x, y) => x.Fraction.CompareTo(y.Fraction));
        _hits.RemoveRange(start, _hits.Count - start);
        foreach (var hit in rays)
        {
            if (_hits.Exists(h => h.Collider == hit.Collider)) continue;
            _hits.Add(hit);
            if (closestOnly) break;
        }
    }

    public List<Collider2D> OverlapPoint(Vector2 point, int layerMask)
    {
        _found.Clear();
        if (!Finite(point)) return _found;
        var p = point.ToAether();
        var box = new AABB(p, p);
        world.QueryAABB(fixture =>
        {
            if (Accepts(fixture, layerMask, out var collider) && !_found.Contains(collider) && fixture.TestPoint(ref p)) _found.Add(collider);
            return true;
        }, ref box);
        return Sorted();
    }

    public List<Collider2D> OverlapCircle(Vector2 center, float radius, int layerMask)
    {
        _found.Clear();
        if (!Finite(center) || !float.IsFinite(radius)) return _found;
        var shape = new CircleShape(MathF.Max(radius, PhysicsShapes.MinExtent), 1f);
        return OverlapShape(shape, new Transform(center.ToAether(), 0f), layerMask);
    }

    public List<Collider2D> OverlapBox(Vector2 center, Vector2 size, float angleDegrees, int layerMask)
    {
        _found.Clear();
        if (!Finite(center) || !Finite(size) || !float.IsFinite(angleDegrees)) return _found;
        var half = Vector2.Max(Vector2.Abs(size) * 0.5f, new Vector2(PhysicsShapes.MinExtent));
        var corners = new Vertices(4)
        {
            new AVector2(-half.X, -half.Y), new AVector2(half.X, -half.Y), new AVector2(half.X, half.Y), new AVector2(-half.X, half.Y),
        };
        var shape = new PolygonShape(corners, 1f);
        return OverlapShape(shape, new Transform(center.ToAether(), angleDegrees * (MathF.PI / 180f)), layerMask);
    }

    private List<Collider2D> OverlapShape(Shape shape, Transform xf, int layerMask)
    {
        _found.Clear();
        shape.ComputeAABB(out var box, ref xf, 0);
        world.QueryAABB(fixture =>
        {
            if (!Accepts(fixture, layerMask, out var collider) || _found.Contains(collider)) return true;
            fixture.Body.GetTransform(out var other);
            for (var child = 0; child < fixture.Shape.ChildCount; child++)
            {
                if (!Collision.TestOverlap(shape, 0, fixture.Shape, child, ref xf, ref other)) continue;
                _found.Add(collider);
                break;
            }
            return true;
        }, ref box);
        return Sorted();
    }

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private List<Collider2D> Sorted()
    {
        if (_found.Count > 1) _found.Sort(static (x, y) => x.PhysicsId.CompareTo(y.PhysicsId));
        return _found;
    }

    private static bool Accepts(Fixture fixture, int layerMask, out Collider2D collider)
    {
        collider = null!;
        if (fixture.Tag is not Collider2D c) return false;
        if ((layerMask & (1 << c.FilterLayer)) == 0) return false;
        if (c.IsTrigger && !Physics2D.QueriesHitTriggers) return false;
        collider = c;
        return true;
    }
}
