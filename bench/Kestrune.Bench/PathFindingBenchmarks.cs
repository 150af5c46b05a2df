using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kestrune.Platform.Backends;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Navigation;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Physics;

namespace Kestrune.Bench;

/// <summary>
/// Path finding: one query corner to corner across a 100 x 100 grid whose walls make the path wind
/// through every corridor, beside a textbook A*; and a frame in which 100 enemies in a battle arena
/// (40 x 30 nodes, twelve pillars) each plan toward the player and take their next step, beside the
/// same frame with the enemies idle.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PathFindingBenchmarks
{
    private const int Size = 100;
    private const int Enemies = 100;
    private static readonly int Wall = Layers.NameToLayer("Wall");

    private Engine _engine = null!;
    private Seeker _seeker = null!;
    private GridGraph _graph = null!;
    private Chaser[] _chasers = [];

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new HeadlessBackend());
        _engine.Scenes.Register("Main");
        _engine.Start("Main");
        // Long walls with alternating gaps make the path wind across the grid.
        for (var i = 1; i < 10; i++)
        {
            var wall = new SceneObject("wall " + i) { Layer = Wall };
            wall.Transform.Position = new Vector3(i * 10f - 50f, i % 2 == 0 ? 8f : -8f, 0f);
            wall.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 84f);
        }
        var arenaCenter = new Vector2(200f, 0f);
        for (var i = 0; i < 12; i++)
        {
            var pillar = new SceneObject("pillar " + i) { Layer = Wall };
            pillar.Transform.Position = new Vector3(arenaCenter + new Vector2(-9f + i % 4 * 6f, -6f + i / 4 * 6f), 0f);
            pillar.AddComponent<BoxCollider2D>().Size = new Vector2(3f, 3f);
        }
        _graph = new GridGraph { Name = "maze", Width = Size, Depth = Size, ObstacleMask = 1 << Wall };
        var arena = new GridGraph { Name = "arena", Center = arenaCenter, Width = 40, Depth = 30, ObstacleMask = 1 << Wall };
        var finder = new SceneObject("pathfinder").AddComponent<Pathfinder>();
        finder.Graphs = [_graph, arena];
        finder.Scan();
        _seeker = finder.SceneObject.AddComponent<Seeker>();
        _seeker.GraphMask = 1;

        var player = new SceneObject("player");
        player.Transform.Position = new Vector3(arenaCenter + new Vector2(18f, 3f), 0f);
        _chasers = new Chaser[Enemies];
        for (var i = 0; i < Enemies; i++)
        {
            var enemy = new SceneObject("enemy " + i);
            enemy.Transform.Position = new Vector3(arenaCenter + new Vector2(-18f + i % 10, -13f + i / 10 * 2.5f), 0f);
            var seeker = enemy.AddComponent<Seeker>();
            var agent = enemy.AddComponent<PathAgent>();
            agent.Radius = 0.49f;
            agent.Orientation = AgentOrientation.YAxisForward;
            agent.CanSearch = agent.CanMove = agent.EnableRotation = false;
            agent.EndReachedDistance = 0.4f;
            agent.PickNextWaypointDistance = 1f;
            seeker.GraphMask = 2;
            _chasers[i] = enemy.AddComponent<Chaser>();
            _chasers[i].Target = player.Transform;
            _chasers[i].Agent = agent;
        }
        for (var i = 0; i < 3; i++) _engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("one query, 100 x 100")]
    public int TextbookAStar() => NaiveGridAStar.Find(_graph.Walkable, Size, Size, (2, 2), (97, 97)).Count;

    [Benchmark, BenchmarkCategory("one query, 100 x 100")]
    public int OurSeeker() => _seeker.StartPath(new Vector3(-47.5f, -47.5f, 0f), new Vector3(47.5f, 47.5f, 0f)).VectorPath.Count;

    [Benchmark(Baseline = true), BenchmarkCategory("frame, 100 enemies")]
    public void FrameWithIdleEnemies()
    {
        foreach (var chaser in _chasers) chaser.Active = false;
        _engine.Step();
    }

    [Benchmark, BenchmarkCategory("frame, 100 enemies")]
    public void FrameWithEnemiesPathFinding()
    {
        foreach (var chaser in _chasers) chaser.Active = true;
        _engine.Step();
    }

    /// <summary>What an enemy does each frame: plan toward the target and read its next step, as the battle's enemies do.</summary>
    private sealed class Chaser : Behaviour
    {
        public Transform Target { get; set; } = null!;

        public PathAgent Agent { get; set; } = null!;

        public bool Active { get; set; }

        public Vector3 Move { get; private set; }

        protected internal override void Update()
        {
            if (!Active) return;
            Agent.Destination = Target.Position;
            Agent.SearchPath();
            Agent.MovementUpdate(Engine.Current.Time.DeltaTime, out var next, out _);
            var delta = next - Transform.Position;
            Move = delta == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(delta);
        }
    }
}
