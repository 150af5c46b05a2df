using System.Collections;
using Kestrune.Platform.Async;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Routines;
using Kestrune.Platform.Scenes;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Tests.Loop;

[Collection("Engine")]
public sealed class FrameOrderTests : IDisposable
{
    private readonly EngineHarness _h = new(frameDelta: 0.02f);
    private readonly List<string> _trace = [];

    public FrameOrderTests() => _h.Start();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void One_frame_runs_its_phases_in_order()
    {
        var probe = new SceneObject("probe").AddComponent<PhaseProbe>();
        probe.Trace = _trace;
        _h.Step();
        _trace.Clear();
        probe.Arm();
        _h.Step();
        Assert.Equal(
            ["fixed", "update", "routine", "posted", "late", "end of frame", "destroyed"],
            _trace);
    }

    [Fact]
    public void An_awaited_engine_delay_resumes_one_frame_later_on_the_main_thread()
    {
        var frames = new List<int>();
        var threads = new List<int>();
        async Task Loop()
        {
            for (var i = 0; i < 3; i++)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(1), _h.Engine.TimeProvider);
                frames.Add(_h.Engine.Time.FrameCount);
                threads.Add(Environment.CurrentManagedThreadId);
            }
        }
        _h.Step();
        var start = _h.Engine.Time.FrameCount;
        Loop().Forget();
        _h.Step(4);
        Assert.Equal([start + 1, start + 2, start + 3], frames);
        Assert.All(threads, t => Assert.Equal(_h.Engine.MainThreadId, t));
    }

    [Fact]
    public void A_post_from_a_worker_runs_at_the_context_step()
    {
        var ranOn = -1;
        var worker = new Thread(() => _h.Engine.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        worker.Join();
        Assert.Equal(-1, ranOn);
        _h.Step();
        Assert.Equal(_h.Engine.MainThreadId, ranOn);
    }

    [Fact]
    public void A_failing_forgotten_task_is_written_to_the_error_log()
    {
        static async Task Fail()
        {
            await Task.Yield();
            throw new InvalidOperationException("boom");
        }
        Fail().Forget();
        _h.Step(2);
        Assert.Contains(_h.Log.Lines(Diagnostics.LogChannel.Error), l => l.StartsWith("Unhandled exception", StringComparison.Ordinal) && l.Contains("boom"));
    }

    [Fact]
    public void A_cancelled_forgotten_task_is_written_to_the_error_log()
    {
        static async Task Cancelled()
        {
            await Task.Yield();
            throw new OperationCanceledException("step cancelled");
        }
        Cancelled().Forget();
        _h.Step(2);
        Assert.Contains(_h.Log.Lines(Diagnostics.LogChannel.Error), l => l.StartsWith("Unhandled exception", StringComparison.Ordinal) && l.Contains("step cancelled"));
    }

    [Fact]
    public void Single_mode_load_keeps_kept_objects_and_raises_the_event_after_the_switch()
    {
        _h.Engine.Scenes.Register("Next", _ => new SceneObject("fresh"));
        var kept = new SceneObject("kept");
        SceneObject.KeepAlive(kept);
        var dropped = new SceneObject("dropped");
        string? activeAtEvent = null;
        _h.Engine.Scenes.SceneLoaded += (scene, mode) => activeAtEvent = $"{_h.Engine.Scenes.ActiveScene.Name}/{scene.Name}/{mode}";

        var operation = _h.Engine.Scenes.LoadSceneAsync("Next");
        Assert.False(operation.IsDone);
        Assert.True(dropped.IsAlive);
        _h.Step();

        Assert.True(operation.IsDone);
        Assert.Equal("Next/Next/Single", activeAtEvent);
        Assert.True(kept.IsAlive);
        Assert.False(dropped.IsAlive);
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.Equal(["kept"], _h.Engine.Scenes.KeptObjectsScene.GetRootObjects().Select(o => o.Name));
    }

    [Fact]
    public void A_throwing_load_callback_is_logged_and_the_other_loads_of_the_frame_complete()
    {
        _h.Engine.Scenes.Register("Next");
        var first = _h.Engine.Scenes.LoadSceneAsync("Next", LoadSceneMode.Additive);
        var second = _h.Engine.Scenes.LoadSceneAsync("Next", LoadSceneMode.Additive);
        var calls = new List<string>();
        first.Completed += _ => throw new InvalidOperationException("callback failed");
        first.Completed += _ => calls.Add("first");
        second.Completed += _ => calls.Add("second");

        _h.Step();

        Assert.True(first.IsDone);
        Assert.True(second.IsDone);
        Assert.Equal(["first", "second"], calls);
        Assert.Contains(_h.Log.Lines(Diagnostics.LogChannel.Error), l => l.Contains("callback failed"));
        _h.Step();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Objects_made_by_destroy_callbacks_of_an_unloading_scene_go_with_it(bool quit)
    {
        _h.Engine.Scenes.Register("Next");
        new SceneObject("spawner").AddComponent<SpawnOnDestroy>();

        if (quit) _h.Engine.Quit();
        else _h.Engine.Scenes.LoadScene("Next");
        _h.Step();

        var spawned = SpawnOnDestroy.Spawned.ToArray();
        SpawnOnDestroy.Spawned.Clear();
        Assert.NotEmpty(spawned);
        Assert.All(spawned, o => Assert.False(o.IsAlive));
        Assert.Equal(0, _h.Engine.Behaviours.Count);
    }

    private sealed class SpawnOnDestroy : Behaviour
    {
        public static readonly List<SceneObject> Spawned = [];

        protected internal override void OnDestroy()
        {
            var o = new SceneObject("spawned");
            o.AddComponent<AwakeProbe>();
            Spawned.Add(o);
        }
    }

    [Fact]
    public void Load_hooks_run_once_after_the_first_scene_has_woken()
    {
        using var h = new EngineHarness();
        var order = new List<string>();
        h.Engine.Scenes.Register("Main", _ => new SceneObject("root").AddComponent<AwakeProbe>().Trace = order);
        h.Engine.AddLoadHook(() => order.Add("hook:" + SceneObject.Find("root")?.Name));
        h.Start();
        h.Step(2);
        Assert.Equal(["hook:root"], order);
    }

    private sealed class AwakeProbe : Behaviour
    {
        public List<string>? Trace { get; set; }
    }

    private sealed class PhaseProbe : Behaviour
    {
        private bool _armed;

        public List<string> Trace { get; set; } = [];

        public void Arm()
        {
            _armed = true;
            StartRoutine(Routine());
            var victim = new SceneObject("victim").AddComponent<DestroyProbe>();
            victim.Trace = Trace;
            SceneObject.Destroy(victim.SceneObject);
            StartRoutine(EndOfFrame());
        }

        private IEnumerator Routine()
        {
            yield return null;
            Trace.Add("routine");
        }

        private IEnumerator EndOfFrame()
        {
            yield return new WaitForEndOfFrame();
            Trace.Add("end of frame");
        }

        protected internal override void FixedUpdate()
        {
            if (_armed) Trace.Add("fixed");
        }

        protected internal override void Update()
        {
            if (!_armed) return;
            Trace.Add("update");
            Engine.Post(() => Trace.Add("posted"));
        }

        protected internal override void LateUpdate()
        {
            if (_armed) Trace.Add("late");
            _armed = false;
        }
    }

    private sealed class DestroyProbe : Behaviour
    {
        public List<string> Trace { get; set; } = [];

        protected internal override void OnDestroy() => Trace.Add("destroyed");
    }
}
