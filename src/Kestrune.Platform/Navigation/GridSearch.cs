using System.Numerics;

namespace Kestrune.Platform.Navigation;

/// <summary>
/// A* over one grid: eight directions, no corner cutting, the octile distance as heuristic. The
/// per-node arrays are kept between searches and told apart by a search number, so a query clears
/// nothing and allocates only its result.
/// </summary>
internal sealed class GridSearch
{
    private const float Diagonal = 1.41421356f;

    private static readonly (int Dx, int Dy, float Cost)[] Steps =
    [
        (1, 0, 1f), (-1, 0, 1f), (0, 1, 1f), (0, -1, 1f),
        (1, 1, Diagonal), (1, -1, Diagonal), (-1, 1, Diagonal), (-1, -1, Diagonal),
    ];

    private readonly GridGraph _graph;
    private readonly float[] _cost;
    private readonly int[] _parent;
    private readonly int[] _opened;
    private readonly int[] _closed;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _nodes = [];
    private int _search;

    public GridSearch(GridGraph graph)
    {
        _graph = graph;
        var count = graph.NodeCount;
        _cost = new float[count];
        _parent = new int[count];
        _opened = new int[count];
        _closed = new int[count];
    }

    /// <summary>
    /// The nodes from start to goal, or, when the goal cannot be reached, to the reached node nearest
    /// the goal (then <paramref name="partial"/> is true). The list is reused by the next search.
    /// </summary>
    public List<int> Find(int start, int goal, float clearance, out bool partial)
    {
        _search++;
        _open.Clear();
        _nodes.Clear();
        var width = _graph.Width;
        var depth = _graph.Depth;
        var walkable = _graph.Walkable;
        var room = _graph.ClearanceMap;
        int gx = goal % width, gy = goal / width;

        _cost[start] = 0f;
        _parent[start] = -1;
        _opened[start] = _search;
        _open.Enqueue(start, Heuristic(start % width, start / width, gx, gy));
        var nearest = start;
        var nearestH = float.MaxValue;

        while (_open.TryDequeue(out var node, out _))
        {
            if (_closed[node] == _search) continue;
            _closed[node] = _search;
            int x = node % width, y = node / width;
            var h = Heuristic(x, y, gx, gy);
            if (h < nearestH)
            {
                nearestH = h;
                nearest = node;
            }
            if (node == goal) break;
            foreach (var (dx, dy, step) in Steps)
            {
                int nx = x + dx, ny = y + dy;
                if (nx < 0 || ny < 0 || nx >= width || ny >= depth) continue;
                var next = ny * width + nx;
                if (!walkable[next] || room[next] < clearance || _closed[next] == _search) continue;
                if (dx != 0 && dy != 0 && (!Passable(y * width + nx, walkable, room, clearance) || !Passable(ny * width + x, walkable, room, clearance))) continue;
                var cost = _cost[node] + step;
                if (_opened[next] == _search && cost >= _cost[next]) continue;
                _opened[next] = _search;
                _cost[next] = cost;
                _parent[next] = node;
                _open.Enqueue(next, cost + Heuristic(nx, ny, gx, gy));
            }
        }

        var end = _closed[goal] == _search ? goal : nearest;
        partial = end != goal;
        for (var n = end; n >= 0; n = _parent[n]) _nodes.Add(n);
        _nodes.Reverse();
        return _nodes;
    }

    private static bool Passable(int node, bool[] walkable, float[] room, float clearance) => walkable[node] && room[node] >= clearance;

    private static float Heuristic(int x, int y, int gx, int gy)
    {
        var dx = Math.Abs(x - gx);
        var dy = Math.Abs(y - gy);
        return Math.Max(dx, dy) + (Diagonal - 1f) * Math.Min(dx, dy);
    }

    public Vector2 Position(int node) => _graph.NodePosition(node % _graph.Width, node / _graph.Width);
}
