using BenchmarkDotNet.Attributes;
using Kestrune.Platform.Backends;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;

namespace Kestrune.Bench;

/// <summary>
/// The frame loop's own cost: one headless frame with a number of behaviours whose frame update does
/// next to nothing, so what is measured is the loop walking them.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Engine _engine = null!;

    [Params(1, 1_000, 10_000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new HeadlessBackend());
        _engine.Scenes.Register("Main", _ =>
        {
            for (var i = 0; i < Behaviours; i++) new SceneObject("Ticker " + i).AddComponent<Ticker>();
        });
        _engine.Start("Main");
        // Past the first frame (starts) and into the steady state of fixed steps.
        for (var i = 0; i < 10; i++) _engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void Frame() => _engine.Step();

    private sealed class Ticker : Behaviour
    {
        public int Ticks;

        protected internal override void Update() => Ticks++;
    }
}
