using System.Numerics;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Physics;

namespace Kestrune.Platform.Navigation;

/// <summary>
/// A grid of square nodes on the XY plane, walkable where no solid collider on the obstacle layers
/// overlaps the node's test circle. Each node also knows its clearance (how far it is from the nearest
/// blocked node) and its area (which walkable nodes it connects to), so agents of any radius plan on
/// one scan. Scan again after the level's obstacles change.
/// </summary>
public sealed class GridGraph
{
    /// <summary>A name for logs and tools.</summary>
    public string Name = "";

    /// <summary>The world point at the grid's centre.</summary>
    public Vector2 Center;

    /// <summary>Nodes along x.</summary>
    public int Width = 20;

    /// <summary>Nodes along y.</summary>
    public int Depth = 20;

    /// <summary>The side of one node in world units.</summary>
    public float NodeSize = 1f;

    /// <summary>The layers whose solid colliders block a node.</summary>
    public int ObstacleMask;

    /// <summary>The diameter of each node's obstacle test, in node sizes.</summary>
    public float CollisionDiameter = 1f;

    private const int MaxNodes = 1 << 22;

    private bool[] _walkable = [];
    private float[] _clearance = [];
    private int[] _area = [];
    private GridSearch? _search;

    public bool IsScanned { get; private set; }

    public int NodeCount => _walkable.Length;

    /// <summary>Tests every node against the obstacles where the physics world has them now.</summary>
    public void Scan()
    {
        if (Width <= 0 || Depth <= 0 || !(NodeSize > 0f) || (long)Width * Depth > MaxNodes)
        {
            EngineLog.Error($"The path graph '{Name}' needs a positive size of at most {MaxNodes} nodes (it has {Width} x {Depth}, node size {NodeSize}); it has no nodes.");
            _walkable = [];
            _clearance = [];
            _area = [];
            IsScanned = true;
            _search = null;
            return;
        }
        Physics2D.SyncTransforms();
        var count = Width * Depth;
        _walkable = new bool[count];
        var radius = MathF.Max(CollisionDiameter, 0f) * NodeSize * 0.5f;
        for (var y = 0; y < Depth; y++)
            for (var x = 0; x < Width; x++)
                _walkable[y * Width + x] = !Blocked(NodePosition(x, y), radius);
        _clearance = GridAnalysis.Clearance(_walkable, Width, Depth, NodeSize);
        _area = GridAnalysis.Areas(_walkable, Width, Depth);
        _search = new GridSearch(this);
        IsScanned = true;
    }

    private bool Blocked(Vector2 point, float radius)
    {
        if (ObstacleMask == 0) return false;
        foreach (var collider in Physics2D.OverlapCircleAll(point, radius, ObstacleMask))
            if (!collider.IsTrigger) return true;
        return false;
    }

    public bool IsWalkable(int x, int y) => InGrid(x, y) && _walkable[y * Width + x];

    /// <summary>The centre of a node.</summary>
    public Vector2 NodePosition(int x, int y) => Origin + new Vector2((x + 0.5f) * NodeSize, (y + 0.5f) * NodeSize);

    /// <summary>The node whose cell holds the point, clamped to the grid.</summary>
    public (int X, int Y) CellOf(Vector2 point)
    {
        var local = (point - Origin) / NodeSize;
        return (Math.Clamp((int)MathF.Floor(local.X), 0, Width - 1), Math.Clamp((int)MathF.Floor(local.Y), 0, Depth - 1));
    }

    /// <summary>True when the point lies inside the grid's rectangle.</summary>
    public bool Contains(Vector2 point)
    {
        var local = (point - Origin) / NodeSize;
        return local.X >= 0f && local.Y >= 0f && local.X < Width && local.Y < Depth;
    }

    internal Vector2 Origin => Center - new Vector2(Width, Depth) * (NodeSize * 0.5f);

    internal bool[] Walkable => _walkable;

    internal float[] ClearanceMap => _clearance;

    internal int[] AreaMap => _area;

    internal GridSearch? Search => _search;

    internal bool InGrid(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Depth;

    /// <summary>The point of a node's cell nearest to a point.</summary>
    internal Vector2 ClosestOnNode(int node, Vector2 point)
    {
        var center = NodePosition(node % Width, node / Width);
        var half = new Vector2(NodeSize * 0.5f);
        return Vector2.Clamp(point, center - half, center + half);
    }

    /// <summary>
    /// The walkable node nearest to a point with at least the given clearance, and in the given area
    /// unless it is -1; -1 when there is none. Rings around the point's cell are searched outward
    /// until no nearer node can remain.
    /// </summary>
    internal int Nearest(Vector2 point, float clearance, int area)
    {
        if (_walkable.Length == 0) return -1;
        var (cx, cy) = CellOf(point);
        var best = -1;
        var bestDistance = float.MaxValue;
        var maxRing = Math.Max(Width, Depth);
        for (var ring = 0; ring <= maxRing; ring++)
        {
            // Every node of this ring is at least (ring - 1) cells from the point.
            var ringFloor = (ring - 1) * NodeSize;
            if (best >= 0 && ringFloor * ringFloor > bestDistance) break;
            for (var y = cy - ring; y <= cy + ring; y++)
            {
                if (y < 0 || y >= Depth) continue;
                var edge = y == cy - ring || y == cy + ring;
                for (var x = cx - ring; x <= cx + ring; x += edge ? 1 : 2 * ring)
                {
                    if (x >= 0 && x < Width) Consider(y * Width + x);
                    if (ring == 0) break;
                }
            }
        }
        return best;

        void Consider(int node)
        {
            if (!_walkable[node] || _clearance[node] < clearance || (area >= 0 && _area[node] != area)) return;
            var d = Vector2.DistanceSquared(ClosestOnNode(node, point), point) + Vector2.DistanceSquared(NodePosition(node % Width, node / Width), point) * 1e-6f;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = node;
            }
        }
    }
}
