using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrune.Platform.Backends;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Physics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Kestrune.Bench;

/// <summary>
/// One fixed step of a battle-sized scene, 500 dynamic actors steered every step among 2,000 static
/// boxes, through our components (transform sync, write-back, contact tracking) beside the same
/// scene built and steered directly in the physics library.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int Dynamic = 500;
    private const int Static = 2_000;
    private const float Dt = 0.02f;

    private Engine _engine = null!;
    private PhysicsWorld _ours = null!;
    private Rigidbody2D[] _actors = [];
    private World _raw = null!;
    private Body[] _rawActors = [];
    private int _ourSteps;
    private int _rawSteps;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new HeadlessBackend());
        _engine.Scenes.Register("Main");
        _engine.Start("Main");
        Physics2D.Gravity = Vector2.Zero;
        _raw = new World(AVector2.Zero);

        for (var i = 0; i < Static; i++)
        {
            var p = BoxPosition(i);
            var box = new SceneObject("box " + i);
            box.Transform.Position = new Vector3(p, 0f);
            box.AddComponent<BoxCollider2D>().Size = new Vector2(0.4f, 0.4f);
            var raw = _raw.CreateBody(p.ToAetherVector(), 0f, BodyType.Static);
            raw.CreateRectangle(0.4f, 0.4f, 1f, AVector2.Zero);
        }
        _actors = new Rigidbody2D[Dynamic];
        _rawActors = new Body[Dynamic];
        for (var i = 0; i < Dynamic; i++)
        {
            var p = ActorPosition(i);
            var actor = new SceneObject("actor " + i);
            actor.Transform.Position = new Vector3(p, 0f);
            var body = actor.AddComponent<Rigidbody2D>();
            body.GravityScale = 0f;
            body.FreezeRotation = true;
            actor.AddComponent<CircleCollider2D>().Radius = 0.3f;
            _actors[i] = body;
            var raw = _raw.CreateBody(p.ToAetherVector(), 0f, BodyType.Dynamic);
            raw.FixedRotation = true;
            raw.CreateCircle(0.3f, 1f);
            raw.Mass = 1f;
            _rawActors[i] = raw;
        }
        _ours = PhysicsWorld.For(_engine);
        for (var i = 0; i < 50; i++)
        {
            OurStep();
            RawStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true)]
    public void RawLibraryStep() => RawStep();

    [Benchmark]
    public void OurFixedStep() => OurStep();

    private void RawStep()
    {
        _rawSteps++;
        for (var i = 0; i < _rawActors.Length; i++) _rawActors[i].LinearVelocity = Steering(i, _rawSteps).ToAetherVector();
        _raw.Step(Dt);
    }

    private void OurStep()
    {
        _ourSteps++;
        for (var i = 0; i < _actors.Length; i++) _actors[i].Velocity = Steering(i, _ourSteps);
        _ours.FixedStep();
    }

    /// <summary>Each actor circles near where it started, bumping into the boxes around it.</summary>
    private static Vector2 Steering(int actor, int step)
    {
        var angle = actor * 0.37f + step * 0.05f;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 2f;
    }

    private static Vector2 BoxPosition(int i) => new(i % 50 * 1.3f, i / 50 * 1.3f);

    private static Vector2 ActorPosition(int i) => new(i % 25 * 2.6f + 0.65f, i / 25 * 2.6f + 0.65f);
}
