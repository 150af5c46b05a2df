using System.Numerics;
using Kestrune.Platform.Navigation;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Physics;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Tests.Navigation;

[Collection("Engine")]
public sealed class PathFindingTests : IDisposable
{
    private static readonly int Wall = Layers.NameToLayer("Wall");
    private static readonly int LowLand = Layers.NameToLayer("Low Land");

    private readonly EngineHarness _h = new();

    public PathFindingTests() => _h.Start();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_path_goes_around_an_obstacle_and_ends_at_the_point_asked_for()
    {
        var wall = Obstacle(new Vector2(0f, 0f), new Vector2(1f, 6f), Wall);
        var seeker = Seeker(Ground());

        var path = seeker.StartPath(new Vector3(-5f, 0.2f, 0f), new Vector3(5f, 0.2f, 0f));

        Assert.False(path.Error);
        Assert.False(path.IsPartial);
        Assert.Equal(new Vector3(-5f, 0.2f, 0f), path.VectorPath[0]);
        Assert.Equal(new Vector3(5f, 0.2f, 0f), path.VectorPath[^1]);
        Assert.True(path.Length > 12f, $"length {path.Length}");
        AssertClearOf(path, wall);
    }

    [Fact]
    public void A_point_in_a_closed_off_room_gives_a_partial_path_to_the_reachable_point_nearest_it()
    {
        // A room of four walls around (5, 0).
        Obstacle(new Vector2(5f, 2f), new Vector2(4f, 1f), Wall);
        Obstacle(new Vector2(5f, -2f), new Vector2(4f, 1f), Wall);
        Obstacle(new Vector2(3f, 0f), new Vector2(1f, 5f), Wall);
        Obstacle(new Vector2(7f, 0f), new Vector2(1f, 5f), Wall);
        var seeker = Seeker(Ground());

        var path = seeker.StartPath(new Vector3(-5f, 0f, 0f), new Vector3(4.5f, 0f, 0f));

        Assert.False(path.Error);
        Assert.True(path.IsPartial);
        var end = path.VectorPath[^1];
        // The nearest reachable cell is just outside the room's left wall.
        Assert.InRange(end.X, 1.4f, 2.01f);
        Assert.InRange(end.Y, -0.6f, 0.6f);
    }

    [Fact]
    public void A_point_inside_an_obstacle_ends_on_the_closest_point_of_the_nearest_walkable_node()
    {
        var block = Obstacle(new Vector2(4f, 0.5f), new Vector2(3f, 3f), Wall);
        var seeker = Seeker(Ground());

        var path = seeker.StartPath(new Vector3(-5f, 0.5f, 0f), new Vector3(4f, 0.5f, 0f));

        var end = path.VectorPath[^1];
        Assert.Null(Physics2D.OverlapPoint(new Vector2(end.X, end.Y) + new Vector2(-0.01f, 0f), 1 << Wall));
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Y), new Vector2(4f, 0.5f)) < 2.6f);
        Assert.Same(block, Physics2D.OverlapPoint(new Vector2(4f, 0.5f)));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Flying_agents_plan_on_their_own_graph_over_obstacles_that_stop_the_ground(int graphMask, bool detours)
    {
        Obstacle(new Vector2(0f, 0f), new Vector2(1f, 8f), LowLand);
        var finder = Finder(new GridGraph { Name = "ground", Width = 30, Depth = 20, ObstacleMask = (1 << Wall) | (1 << LowLand) },
            new GridGraph { Name = "flying", Width = 30, Depth = 20, ObstacleMask = 1 << Wall });
        var seeker = finder.SceneObject.AddComponent<Seeker>();
        seeker.GraphMask = graphMask;

        var path = seeker.StartPath(new Vector3(-5f, 0.5f, 0f), new Vector3(5f, 0.5f, 0f));

        Assert.Equal(detours, path.Length > 11f);
        Assert.False(path.IsPartial);
    }

    [Fact]
    public void An_agent_reports_its_next_position_without_moving_and_walks_the_path_to_its_end()
    {
        var wall = Obstacle(new Vector2(0f, 0f), new Vector2(1f, 6f), Wall);
        Finder(Ground());
        var enemy = new SceneObject("enemy");
        enemy.Transform.Position = new Vector3(-5f, 0.5f, 0f);
        var seeker = enemy.AddComponent<Seeker>();
        seeker.StartEndpoint = seeker.EndEndpoint = PathEndpointMode.ClosestOnNode;
        var agent = enemy.AddComponent<PathAgent>();
        agent.Radius = 0.49f;
        agent.Orientation = AgentOrientation.YAxisForward;
        agent.CanSearch = agent.CanMove = agent.EnableRotation = false;
        agent.EndReachedDistance = 0.4f;
        agent.PickNextWaypointDistance = 1f;
        Assert.False(agent.HasPath);

        agent.Destination = new Vector3(5f, 0.5f, 0f);
        agent.SearchPath();
        agent.MovementUpdate(0.1f, out var next, out _);
        Assert.Equal(new Vector3(-5f, 0.5f, 0f), enemy.Transform.Position);
        Assert.Equal(0.1f, Vector3.Distance(next, enemy.Transform.Position), 4);

        for (var i = 0; i < 400 && !agent.ReachedEndOfPath; i++)
        {
            agent.MovementUpdate(0.1f, out next, out _);
            enemy.Transform.Position = next;
            Assert.Null(Physics2D.OverlapPoint(new Vector2(next.X, next.Y), 1 << Wall));
        }
        Assert.True(agent.ReachedEndOfPath);
        Assert.True(Vector3.Distance(enemy.Transform.Position, agent.Destination) <= 0.4f);
        Assert.NotNull(wall);
    }

    [Fact]
    public void An_agent_too_wide_for_a_gap_goes_around_and_a_narrow_one_goes_through()
    {
        // A wall across the grid with a gap one node wide, from y = 0 to 1.
        Obstacle(new Vector2(0.5f, 4f), new Vector2(1f, 6f), Wall);
        Obstacle(new Vector2(0.5f, -3f), new Vector2(1f, 6f), Wall);
        var seeker = Seeker(new GridGraph { Width = 20, Depth = 14, ObstacleMask = 1 << Wall, CollisionDiameter = 0.9f });

        var narrow = seeker.StartPath(new Vector3(-5f, 0.5f, 0f), new Vector3(5f, 0.5f, 0f), clearance: 0.49f);
        var wide = seeker.StartPath(new Vector3(-5f, 0.5f, 0f), new Vector3(5f, 0.5f, 0f), clearance: 1.2f);

        Assert.False(narrow.IsPartial);
        Assert.InRange(narrow.Length, 9.9f, 10.5f);
        Assert.True(wide.IsPartial || wide.Length > narrow.Length + 1f);
    }

    [Fact]
    public void Bad_graphs_and_requests_give_failed_paths_and_a_clear_error_not_a_crash()
    {
        var seeker = Seeker(new GridGraph { Name = "broken", Width = 0, Depth = 5 });

        Assert.True(seeker.StartPath(Vector3.Zero, Vector3.One).Error);
        Assert.True(_h.Log.Contains("The path graph 'broken' needs a positive size"));
        Assert.True(seeker.StartPath(new Vector3(float.NaN), Vector3.One).Error);

        var lonely = new SceneObject("lonely").AddComponent<Seeker>();
        SceneObject.DestroyImmediate(Pathfinder.Active!.SceneObject);
        Assert.True(lonely.StartPath(Vector3.Zero, Vector3.One).Error);
    }

    private static BoxCollider2D Obstacle(Vector2 center, Vector2 size, int layer)
    {
        var o = new SceneObject("obstacle") { Layer = layer };
        o.Transform.Position = new Vector3(center, 0f);
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = size;
        return box;
    }

    private static GridGraph Ground() => new() { Name = "ground", Width = 30, Depth = 20, ObstacleMask = 1 << Wall };

    private static Pathfinder Finder(params GridGraph[] graphs)
    {
        var finder = new SceneObject("pathfinder").AddComponent<Pathfinder>();
        finder.Graphs = graphs;
        return finder;
    }

    private static Seeker Seeker(GridGraph graph) => Finder(graph).SceneObject.AddComponent<Seeker>();

    private static void AssertClearOf(NavigationPath path, Collider2D obstacle)
    {
        var points = path.VectorPath;
        for (var i = 1; i < points.Count; i++)
            for (var t = 0f; t <= 1f; t += 0.1f)
            {
                var p = Vector3.Lerp(points[i - 1], points[i], t);
                Assert.False(obstacle.OverlapPoint(new Vector2(p.X, p.Y)), $"path crosses the obstacle at {p}");
            }
    }
}
