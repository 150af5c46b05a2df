using System.Numerics;
using BenchmarkDotNet.Attributes;
using Framework;
using Kestrune.Platform.Backends;
using Kestrune.Platform.Clocks;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Navigation;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Physics;

namespace Kestrune.Bench;

/// <summary>
/// A frame in which 100 battle enemies (<see cref="Enemy1Actor"/>, set up as the scripts set them up)
/// each plan toward the player and read their next step through FindPosition and PathFinding, beside
/// the same frame driving the bare path agents directly: the cost the enemy component adds.
/// </summary>
[MemoryDiagnoser]
public class EnemyActorBenchmarks
{
    private const int Enemies = 100;

    private Engine _engine = null!;
    private Driver _driver = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new HeadlessBackend());
        _engine.Scenes.Register("Main");
        _engine.Start("Main");
        var keeper = new SceneObject("time").AddComponent<Timekeeper>();
        foreach (var key in new[] { "Root", "Enemy" })
            if (!keeper.Clocks.HasClock(key)) keeper.Clocks.Add(key);
        for (var i = 0; i < 12; i++)
        {
            var pillar = new SceneObject("pillar " + i) { Layer = Layer.ID.Wall };
            pillar.Transform.Position = new Vector3(-9f + i % 4 * 6f, -6f + i / 4 * 6f, 0f);
            pillar.AddComponent<BoxCollider2D>().Size = new Vector2(3f, 3f);
        }
        var finder = new SceneObject("pathfinder").AddComponent<Pathfinder>();
        finder.Graphs = [new GridGraph { Name = "ground", Width = 40, Depth = 30, ObstacleMask = Layer.Mask.Wall }];
        finder.Scan();

        var player = new SceneObject("player");
        player.Transform.Position = new Vector3(18f, 3f, 0f);
        _driver = new SceneObject("driver").AddComponent<Driver>();
        _driver.Target = player.Transform;
        _driver.Enemies = new BaseEnemyActor[Enemies];
        for (var i = 0; i < Enemies; i++)
        {
            var enemy = new SceneObject("enemy " + i) { Layer = Layer.ID.Enemy };
            enemy.Transform.Position = new Vector3(-18f + i % 10, -13f + i / 10 * 2.5f, 0f);
            var actor = enemy.AddComponent<Enemy1Actor>();
            actor.Setup("enemy", enemy.Transform.Position, 1f, false);
            _driver.Enemies[i] = actor;
        }
        for (var i = 0; i < 3; i++) _engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true)]
    public void FrameDrivingBareAgents()
    {
        _driver.ThroughActor = false;
        _engine.Step();
    }

    [Benchmark]
    public void FrameThroughEnemyActors()
    {
        _driver.ThroughActor = true;
        _engine.Step();
    }

    /// <summary>What the scripts' enemy service does each frame for every enemy.</summary>
    private sealed class Driver : Behaviour
    {
        public Transform Target { get; set; } = null!;

        public BaseEnemyActor[] Enemies { get; set; } = [];

        public bool ThroughActor { get; set; }

        public Vector3 Sum { get; private set; }

        protected internal override void Update()
        {
            var sum = Vector3.Zero;
            foreach (var enemy in Enemies)
            {
                if (ThroughActor)
                {
                    enemy.FindPosition(Target.Position);
                    enemy.PathFinding();
                    sum += enemy.MoveVector3;
                    continue;
                }
                var agent = enemy.Ai!;
                agent.Destination = Target.Position;
                agent.SearchPath();
                agent.MovementUpdate(Engine.Current.Time.DeltaTime, out var next, out _);
                var delta = next - enemy.Transform.Position;
                sum += delta == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(delta);
            }
            Sum = sum;
        }
    }
}
