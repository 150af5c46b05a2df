using System.Numerics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Navigation;

/// <summary>
/// The scene's path graphs; a seeker's graph mask picks among them by index (bit 0 the first graph,
/// bit 1 the second). The battle has two: the ground graph, and the flying graph that "Fly Enemy"
/// objects plan on. Graphs are scanned before the first frame update of the scene, or at the first
/// path request if one comes earlier; call <see cref="Scan"/> after moving obstacles.
/// </summary>
public sealed class Pathfinder : Behaviour
{
    public GridGraph[] Graphs = [];

    static Pathfinder() => EngineHarness.Resetting += static () => Active = null;

    /// <summary>The most recently enabled path finder that is still running.</summary>
    public static Pathfinder? Active { get; private set; }

    public void Scan()
    {
        foreach (var graph in Graphs) graph?.Scan();
    }

    /// <summary>
    /// A path between two points on the graphs of the mask, for an agent that needs the given
    /// clearance: the graph whose walkable node lies nearest the start is used.
    /// </summary>
    public NavigationPath FindPath(Vector3 start, Vector3 end, int graphMask, float clearance, PathEndpointMode startMode, PathEndpointMode endMode)
    {
        var from = new Vector2(start.X, start.Y);
        var to = new Vector2(end.X, end.Y);
        if (!float.IsFinite(from.X) || !float.IsFinite(from.Y) || !float.IsFinite(to.X) || !float.IsFinite(to.Y))
            return NavigationPath.Failed("A path needs finite start and end points.");
        GridGraph? graph = null;
        var startNode = -1;
        var best = float.MaxValue;
        for (var i = 0; i < Graphs.Length; i++)
        {
            var candidate = Graphs[i];
            if (i >= 32 || candidate is null || (graphMask & (1 << i)) == 0) continue;
            if (!candidate.IsScanned) candidate.Scan();
            var node = candidate.Nearest(from, clearance, -1);
            if (node < 0) continue;
            var d = Vector2.DistanceSquared(candidate.ClosestOnNode(node, from), from);
            if (d >= best) continue;
            best = d;
            graph = candidate;
            startNode = node;
        }
        if (graph is null) return NavigationPath.Failed("No walkable node of the masked graphs is near the start.");

        // The goal is the nearest node the start can reach; a goal in a closed-off part of the grid
        // gives the path to the reachable point nearest to it.
        var area = graph.AreaMap[startNode];
        var goal = graph.Nearest(to, clearance, area);
        if (goal < 0) goal = startNode;
        var nodes = graph.Search!.Find(startNode, goal, clearance, out var partial);
        var nearestGoal = graph.Nearest(to, 0f, -1);
        partial |= nearestGoal >= 0 && graph.AreaMap[nearestGoal] != area;

        var points = new Vector3[nodes.Count];
        var z = start.Z;
        for (var i = 0; i < nodes.Count; i++) points[i] = new Vector3(graph.NodePosition(nodes[i] % graph.Width, nodes[i] / graph.Width), z);
        points[0] = new Vector3(Endpoint(graph, nodes[0], from, startMode), z);
        var last = nodes[^1];
        var exactEnd = partial ? graph.ClosestOnNode(last, to) : to;
        points[^1] = new Vector3(endMode == PathEndpointMode.Original && !partial ? exactEnd : Endpoint(graph, last, to, endMode), z);
        return new NavigationPath(points, partial);
    }

    private static Vector2 Endpoint(GridGraph graph, int node, Vector2 asked, PathEndpointMode mode) => mode switch
    {
        PathEndpointMode.Original => asked,
        PathEndpointMode.ClosestOnNode => graph.ClosestOnNode(node, asked),
        _ => graph.NodePosition(node % graph.Width, node / graph.Width),
    };

    protected internal override void OnEnable() => Active = this;

    protected internal override void Start()
    {
        foreach (var graph in Graphs)
            if (graph is { IsScanned: false }) graph.Scan();
    }

    protected internal override void OnDisable()
    {
        if (Active == this) Active = null;
    }
}
