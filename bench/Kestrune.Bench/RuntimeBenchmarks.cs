using BenchmarkDotNet.Attributes;
using Framework;
using Framework.Service;

namespace Kestrune.Bench;

/// <summary>The per-frame cost of the logic life cycle and of one post on the event bus.</summary>
[MemoryDiagnoser]
public class RuntimeBenchmarks
{
    private sealed class Counter : ILogicUpdate
    {
        public int Updates;

        public void OnLogicUpdate() => Updates++;
    }

    private readonly EventService _bus = new();
    private readonly LogicEventService _logic = new();
    private int _handled;

    [Params(10_000)]
    public int LogicObjects;

    [GlobalSetup]
    public void Setup()
    {
        LogicEventHost.Reset();
        for (var i = 0; i < LogicObjects; i++) LogicEventHost.LogicUpdateList.Add(new Counter());
        for (var i = 0; i < 10; i++) _bus.Register<EventArgs>("Tick", _ => ++_handled > 0);
    }

    [GlobalCleanup]
    public void Cleanup() => LogicEventHost.Reset();

    [Benchmark(Description = "logic frame pass, 10,000 objects")]
    public void LogicFramePass() => _logic.OnServiceUpdate();

    [Benchmark(Description = "event post to 10 handlers")]
    public bool EventPost() => _bus.Post("Tick");
}
