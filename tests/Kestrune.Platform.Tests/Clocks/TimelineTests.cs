using System.Collections;
using Kestrune.Platform.Clocks;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Routines;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Tests.Clocks;

[Collection("Engine")]
public sealed class TimelineTests : IDisposable
{
    private const float Frame = 0.02f;

    private readonly EngineHarness _h = new(frameDelta: Frame);
    private readonly Timekeeper _keeper;
    private readonly GlobalClock _root;

    public TimelineTests()
    {
        _h.Start();
        _keeper = new SceneObject("time_keeper").AddComponent<Timekeeper>();
        _root = _keeper.Clocks.Add("Root");
        _keeper.Clocks.Add("Player").Parent = _root;
    }

    public void Dispose() => _h.Dispose();

    private sealed class Runner : Behaviour
    {
        public bool Done;

        public Routine Wait(Wait wait) => StartRoutine(WaitThen(wait));

        private IEnumerator WaitThen(Wait wait)
        {
            yield return wait;
            Done = true;
        }
    }

    private static Timeline TimelineOn(string key)
    {
        var timeline = new SceneObject("actor").AddComponent<Timeline>();
        timeline.GlobalClockKey = key;
        return timeline;
    }

    [Fact]
    public void A_wait_on_a_paused_clock_does_not_advance_until_it_resumes()
    {
        var timeline = TimelineOn("Player");
        var runner = timeline.SceneObject.AddComponent<Runner>();
        _h.Step();  // the first frame has no elapsed time behind it
        runner.Wait(timeline.WaitForSeconds(0.5f));

        _h.Step(10);  // 0.2 s of the clock
        _root.Paused = true;
        _h.Step(100);
        Assert.False(runner.Done);
        Assert.Equal(0f, timeline.DeltaTime);
        Assert.True(timeline.Paused);

        _root.Paused = false;
        _h.Step(14);  // 0.48 s in all
        Assert.False(runner.Done);
        _h.Step(2);
        Assert.True(runner.Done);
    }

    [Fact]
    public void Deltas_follow_the_clock_scale_and_unscaled_ones_do_not()
    {
        var timeline = TimelineOn("Player");
        _root.LocalTimeScale = 0.5f;
        _h.Step(2);
        Assert.Equal(Frame * 0.5f, timeline.DeltaTime, 6);
        Assert.Equal(Frame, timeline.UnscaledDeltaTime, 6);
        Assert.Equal(_h.Engine.Time.FixedDeltaTime * 0.5f, timeline.FixedDeltaTime, 6);
        Assert.Equal(0.5f, timeline.TimeScale);
    }

    [Fact]
    public void The_keeper_eases_a_clock_over_unscaled_frames()
    {
        _root.Paused = true;
        _root.LerpTimeScale(0f, 1f);
        _h.Step(26);  // the first frame has no elapsed time behind it
        Assert.Equal(0.5f, _root.LocalTimeScale, 4);
    }

    [Fact]
    public void An_unknown_key_fails_with_the_library_error_and_no_keeper_is_an_error_too()
    {
        var timeline = TimelineOn("Boss");
        Assert.Equal("Unknown global clock 'Boss'.", Assert.Throws<KeyNotFoundException>(() => timeline.Clock).Message);

        SceneObject.DestroyImmediate(_keeper.SceneObject);
        Assert.Null(Timekeeper.Current);
        Assert.Throws<InvalidOperationException>(() => TimelineOn("Root").Clock);
    }

    [Fact]
    public void The_last_keeper_awake_is_in_charge_and_timelines_follow_it()
    {
        var timeline = TimelineOn("Root");
        Assert.Same(_root, timeline.Clock);

        var replacement = new SceneObject("time_keeper").AddComponent<Timekeeper>();
        var newRoot = replacement.Clocks.Add("Root");
        Assert.Same(replacement, Timekeeper.Current);
        Assert.Same(newRoot, timeline.Clock);

        SceneObject.DestroyImmediate(replacement.SceneObject);
        Assert.Null(Timekeeper.Current);
    }
}
