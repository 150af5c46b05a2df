using System.Numerics;

namespace Kestrune.Bench;

/// <summary>
/// The textbook A* a first version would write: dictionaries for costs and parents, a set for the
/// closed nodes, and a list searched for its cheapest entry. Same moves and heuristic as ours.
/// </summary>
internal static class NaiveGridAStar
{
    public static List<Vector2> Find(bool[] walkable, int width, int depth, (int X, int Y) start, (int X, int Y) goal)
    {
        var open = new List<(int X, int Y)> { start };
        var cost = new Dictionary<(int, int), float> { [start] = 0f };
        var parent = new Dictionary<(int, int), (int, int)>();
        var closed = new HashSet<(int, int)>();
        while (open.Count > 0)
        {
            var best = 0;
            for (var i = 1; i < open.Count; i++)
                if (cost[open[i]] + H(open[i], goal) < cost[open[best]] + H(open[best], goal)) best = i;
            var node = open[best];
            open.RemoveAt(best);
            if (node == goal) break;
            if (!closed.Add(node)) continue;
            for (var dx = -1; dx <= 1; dx++)
                for (var dy = -1; dy <= 1; dy++)
                {
                    if (dx == 0 && dy == 0) continue;
                    var next = (X: node.X + dx, Y: node.Y + dy);
                    if (!Open(walkable, width, depth, next) || closed.Contains(next)) continue;
                    if (dx != 0 && dy != 0 && (!Open(walkable, width, depth, (node.X + dx, node.Y)) || !Open(walkable, width, depth, (node.X, node.Y + dy)))) continue;
                    var c = cost[node] + (dx != 0 && dy != 0 ? 1.41421356f : 1f);
                    if (cost.TryGetValue(next, out var known) && known <= c) continue;
                    cost[next] = c;
                    parent[next] = node;
                    if (!open.Contains(next)) open.Add(next);
                }
        }
        var path = new List<Vector2>();
        for (var n = goal; ; n = parent[n])
        {
            path.Add(new Vector2(n.X, n.Y));
            if (n == start || !parent.ContainsKey(n)) break;
        }
        path.Reverse();
        return path;
    }

    private static bool Open(bool[] walkable, int width, int depth, (int X, int Y) n) =>
        n.X >= 0 && n.Y >= 0 && n.X < width && n.Y < depth && walkable[n.Y * width + n.X];

    private static float H((int X, int Y) a, (int X, int Y) b)
    {
        var dx = Math.Abs(a.X - b.X);
        var dy = Math.Abs(a.Y - b.Y);
        return Math.Max(dx, dy) + 0.41421356f * Math.Min(dx, dy);
    }
}
