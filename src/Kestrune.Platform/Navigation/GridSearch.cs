namespace Kestrune.Platform.Navigation;

/// <summary>
/// A* over one grid: eight directions, no corner cutting, the octile distance as heuristic, ties
/// broken toward the goal. The moves open from each node are worked out once per agent clearance,
/// so an expansion reads one byte instead of testing eight neighbours and their corners. The
/// per-node arrays are kept between searches and told apart by a search number, so a query clears
/// nothing and allocates only its result.
/// </summary>
internal sealed class GridSearch
{
    private const float Diagonal = 1.41421356f;

    /// <summary>Prefers, among equal estimates, the node nearer the goal; paths stay within 0.1% of the shortest.</summary>
    private const float TieBreak = 1.001f;

    private static readonly (int Dx, int Dy)[] Steps = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)];

    private readonly GridGraph _graph;
    private readonly float[] _cost;
    private readonly int[] _parent;
    private readonly int[] _opened;
    private readonly int[] _closed;
    private readonly int[] _offsets;
    private readonly int[] _x;
    private readonly int[] _y;
    private readonly MinHeap _open = new();
    private readonly List<int> _nodes = [];
    private byte[] _moves = [];
    private float _movesClearance = float.NaN;
    private int _search;

    public GridSearch(GridGraph graph)
    {
        _graph = graph;
        var count = graph.NodeCount;
        _cost = new float[count];
        _parent = new int[count];
        _opened = new int[count];
        _closed = new int[count];
        // Node coordinates are looked up, not divided out: a division per neighbour was most of an expansion's cost.
        _x = new int[count];
        _y = new int[count];
        for (var i = 0; i < count; i++)
        {
            _x[i] = i % graph.Width;
            _y[i] = i / graph.Width;
        }
        _offsets = new int[Steps.Length];
        for (var k = 0; k < Steps.Length; k++) _offsets[k] = Steps[k].Dx + Steps[k].Dy * graph.Width;
    }

    /// <summary>
    /// The nodes from start to goal, or, when the goal cannot be reached, to the reached node nearest
    /// the goal (then <paramref name="partial"/> is true). The list is reused by the next search.
    /// </summary>
    public List<int> Find(int start, int goal, float clearance, out bool partial)
    {
        var moves = MovesFor(clearance);
        _search++;
        _open.Clear();
        _nodes.Clear();
        int gx = _x[goal], gy = _y[goal];

        _cost[start] = 0f;
        _parent[start] = -1;
        _opened[start] = _search;
        _open.Push(start, Heuristic(_x[start], _y[start], gx, gy) * TieBreak);
        var nearest = start;
        var nearestH = float.MaxValue;

        while (_open.TryPop(out var node))
        {
            if (_closed[node] == _search) continue;
            _closed[node] = _search;
            var h = Heuristic(_x[node], _y[node], gx, gy);
            if (h < nearestH)
            {
                nearestH = h;
                nearest = node;
            }
            if (node == goal) break;
            var open = moves[node];
            var baseCost = _cost[node];
            for (var k = 0; open != 0; k++, open >>= 1)
            {
                if ((open & 1) == 0) continue;
                var next = node + _offsets[k];
                if (_closed[next] == _search) continue;
                var cost = baseCost + (k < 4 ? 1f : Diagonal);
                if (_opened[next] == _search && cost >= _cost[next]) continue;
                _opened[next] = _search;
                _cost[next] = cost;
                _parent[next] = node;
                _open.Push(next, cost + Heuristic(_x[next], _y[next], gx, gy) * TieBreak);
            }
        }

        var end = _closed[goal] == _search ? goal : nearest;
        partial = end != goal;
        for (var n = end; n >= 0; n = _parent[n]) _nodes.Add(n);
        _nodes.Reverse();
        return _nodes;
    }

    /// <summary>Bit k of a node's byte is set when step k leads to a node with the clearance, past two open sides for a diagonal.</summary>
    private byte[] MovesFor(float clearance)
    {
        if (clearance == _movesClearance) return _moves;
        var width = _graph.Width;
        var depth = _graph.Depth;
        var walkable = _graph.Walkable;
        var room = _graph.ClearanceMap;
        var moves = new byte[walkable.Length];
        for (var y = 0; y < depth; y++)
            for (var x = 0; x < width; x++)
            {
                byte bits = 0;
                for (var k = 0; k < Steps.Length; k++)
                {
                    var (dx, dy) = Steps[k];
                    if (Fits(x + dx, y + dy) && (dx == 0 || dy == 0 || (Fits(x + dx, y) && Fits(x, y + dy)))) bits |= (byte)(1 << k);
                }
                moves[y * width + x] = bits;
            }
        _moves = moves;
        _movesClearance = clearance;
        return moves;

        bool Fits(int x, int y) => x >= 0 && y >= 0 && x < width && y < depth && walkable[y * width + x] && room[y * width + x] >= clearance;
    }

    private static float Heuristic(int x, int y, int gx, int gy)
    {
        var dx = Math.Abs(x - gx);
        var dy = Math.Abs(y - gy);
        return Math.Max(dx, dy) + (Diagonal - 1f) * Math.Min(dx, dy);
    }
}
