namespace Kestrune.Platform.Navigation;

/// <summary>What a scan works out once per grid: each node's clearance and its connected area.</summary>
internal static class GridAnalysis
{
    private static readonly (int Dx, int Dy)[] Steps = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)];

    /// <summary>
    /// The distance from each node's centre to the nearest blocked cell, from a breadth-first walk out
    /// of the blocked nodes in eight directions: exact along the axes and short of the truth along
    /// diagonals, so a radius that fits by this measure always fits. Blocked nodes have 0; a grid
    /// without obstacles gives every node infinite clearance.
    /// </summary>
    public static float[] Clearance(bool[] walkable, int width, int depth, float nodeSize)
    {
        var steps = new int[walkable.Length];
        var queue = new Queue<int>();
        for (var i = 0; i < walkable.Length; i++)
        {
            if (walkable[i]) steps[i] = -1;
            else queue.Enqueue(i);
        }
        var clearance = new float[walkable.Length];
        if (queue.Count == 0)
        {
            Array.Fill(clearance, float.PositiveInfinity);
            return clearance;
        }
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            int x = node % width, y = node / width;
            foreach (var (dx, dy) in Steps)
            {
                int nx = x + dx, ny = y + dy;
                if (nx < 0 || ny < 0 || nx >= width || ny >= depth) continue;
                var next = ny * width + nx;
                if (steps[next] >= 0) continue;
                steps[next] = steps[node] + 1;
                queue.Enqueue(next);
            }
        }
        for (var i = 0; i < clearance.Length; i++) clearance[i] = walkable[i] ? (steps[i] - 0.5f) * nodeSize : 0f;
        return clearance;
    }

    /// <summary>Labels the walkable nodes connected the way paths move (diagonals only past two open sides); blocked nodes get -1.</summary>
    public static int[] Areas(bool[] walkable, int width, int depth)
    {
        var area = new int[walkable.Length];
        Array.Fill(area, -1);
        var next = 0;
        var stack = new Stack<int>();
        for (var start = 0; start < walkable.Length; start++)
        {
            if (!walkable[start] || area[start] >= 0) continue;
            area[start] = next;
            stack.Push(start);
            while (stack.Count > 0)
            {
                var node = stack.Pop();
                int x = node % width, y = node / width;
                foreach (var (dx, dy) in Steps)
                {
                    if (!CanStep(walkable, width, depth, x, y, dx, dy)) continue;
                    var n = (y + dy) * width + x + dx;
                    if (area[n] >= 0) continue;
                    area[n] = next;
                    stack.Push(n);
                }
            }
            next++;
        }
        return area;
    }

    /// <summary>A step to a walkable neighbour; a diagonal one needs both sides it passes open, so paths do not cut corners.</summary>
    public static bool CanStep(bool[] walkable, int width, int depth, int x, int y, int dx, int dy)
    {
        int nx = x + dx, ny = y + dy;
        if (nx < 0 || ny < 0 || nx >= width || ny >= depth || !walkable[ny * width + nx]) return false;
        return dx == 0 || dy == 0 || (walkable[y * width + nx] && walkable[ny * width + x]);
    }
}
