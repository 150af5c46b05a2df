using System.Collections;
using Kestrune.Platform.Clocks;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Testing;
using Kestrune.Platform.Tweens;

namespace Kestrune.Platform.Tests.Tweens;

[Collection("Engine")]
public sealed class TweenTests : IDisposable
{
    private const float Frame = 0.1f;

    private readonly EngineHarness _h = new(frameDelta: Frame);

    public TweenTests()
    {
        _h.Start();
        _h.Step(); // the first frame has no elapsed time behind it
    }

    public void Dispose() => _h.Dispose();

    private sealed class Waiter : Behaviour
    {
        public bool Done;

        public void WaitFor(Tween tween) => StartRoutine(Wait(tween));

        private IEnumerator Wait(Tween tween)
        {
            yield return tween.WaitForCompletion();
            Done = true;
        }
    }

    [Fact]
    public void A_tween_plays_to_its_end_then_updates_completes_and_ends_in_that_order()
    {
        var seen = new List<string>();
        var value = 0f;
        var tween = Tween.Float(0f, 10f, 0.5f, v => value = v).SetEase(Ease.Linear);
        tween.OnUpdate(() => seen.Add($"update {tween.Value:0.#}")).OnComplete(() => seen.Add("complete")).OnKill(() => seen.Add("kill"));

        _h.Step(4);
        Assert.Equal(8f, value, 3);
        Assert.True(tween.IsActive && tween.IsPlaying);
        _h.Step();
        Assert.Equal(10f, value);
        Assert.Equal(["update 2", "update 4", "update 6", "update 8", "update 10", "complete", "kill"], seen);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        _h.Step(3);
        Assert.Equal(7, seen.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_with_or_without_completing_ends_the_wait_and_the_task(bool complete)
    {
        var value = 0f;
        var completed = 0;
        var killed = 0;
        var tween = Tween.Float(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear).OnComplete(() => completed++).OnKill(() => killed++);
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        waiter.WaitFor(tween);
        var task = tween.AsyncWaitForCompletion();
        _h.Step(3);

        tween.Kill(complete);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(complete ? 1f : 0.3f, value, 3);
        Assert.Equal((complete ? 1 : 0, 1, complete), (completed, killed, tween.IsComplete));
        Assert.False(tween.IsActive);
        _h.Step();
        Assert.True(waiter.Done);

        tween.Kill(complete: true);
        _h.Step(10);
        Assert.Equal((complete ? 1 : 0, 1), (completed, killed));
        Assert.Equal(complete ? 1f : 0.3f, value, 3);
    }

    [Fact]
    public void A_paused_tween_is_active_but_not_playing_and_holds_its_value()
    {
        var value = 0f;
        var tween = Tween.Float(0f, 1f, 1f, v => value = v).SetEase(Ease.Linear);
        _h.Step(2);
        tween.Pause();
        _h.Step(5);
        Assert.Equal(0.2f, value, 3);
        Assert.True(tween.IsActive);
        Assert.False(tween.IsPlaying);
        tween.Play();
        _h.Step();
        Assert.Equal(0.3f, value, 3);
    }

    [Theory]
    [InlineData("scaled", 0.5f, 1f, 0.5f)]
    [InlineData("scaled, game paused", 0f, 1f, 0f)]
    [InlineData("unscaled, game paused", 0f, 1f, 1f)]
    [InlineData("tween time scale 2", 1f, 2f, 2f)]
    [InlineData("clock at 0.25", 1f, 1f, 0.25f)]
    [InlineData("clock paused", 1f, 1f, 0f)]
    public void The_time_a_tween_plays_on(string setup, float engineScale, float tweenScale, float expectedSeconds)
    {
        var keeper = new SceneObject("time_keeper").AddComponent<Timekeeper>();
        var clock = keeper.Clocks.Add("Interface");
        var seconds = 0f;
        var tween = Tween.Float(0f, 100f, 100f, v => seconds = v).SetEase(Ease.Linear).SetTimeScale(tweenScale);
        if (setup.StartsWith("unscaled", StringComparison.Ordinal)) tween.SetUpdate(unscaled: true);
        if (setup.StartsWith("clock", StringComparison.Ordinal)) tween.SetClock(clock);
        if (setup == "clock at 0.25") clock.LocalTimeScale = 0.25f;
        if (setup == "clock paused") clock.Paused = true;
        _h.Engine.Time.TimeScale = engineScale;

        _h.Step(10);
        Assert.Equal(expectedSeconds, seconds, 3);
    }

    [Fact]
    public void A_delay_holds_the_start_value_then_the_tween_plays_its_full_duration()
    {
        var value = -1f;
        var tween = Tween.Float(0f, 1f, 0.2f, v => value = v).SetEase(Ease.Linear).SetDelay(0.3f);
        _h.Step(2);
        Assert.Equal(-1f, value);
        _h.Step();
        Assert.Equal(0f, value);
        _h.Step();
        Assert.Equal(0.5f, value, 3);
        _h.Step();
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_ends_without_completing_and_releases_its_waiters()
    {
        var renderer = new SceneObject("bar").AddComponent<SpriteRenderer>();
        var completed = false;
        var tween = renderer.FadeTo(0f, 1f).OnComplete(() => completed = true);
        var task = tween.AsyncWaitForCompletion();
        _h.Step(2);
        SceneObject.Destroy(renderer.SceneObject);
        _h.Step(2);
        Assert.False(tween.IsActive);
        Assert.False(completed);
        Assert.True(task.IsCompleted);
        Assert.Empty(_h.Log.Lines(LogChannel.Error));
    }

    [Fact]
    public void A_fade_starts_from_the_present_alpha_and_a_second_fade_from_where_the_first_stopped()
    {
        var renderer = new SceneObject("bar").AddComponent<SpriteRenderer>();
        renderer.Color = new Color(1f, 0.5f, 0.25f, 0.8f);
        var hide = renderer.FadeTo(0f, 0.4f).SetEase(Ease.Linear);
        _h.Step(2);
        Assert.Equal(0.4f, renderer.Color.A, 3);
        hide.Kill();
        var show = renderer.FadeTo(1f, 0.3f).SetEase(Ease.Linear);
        Assert.Equal(0.4f, show.StartValue, 3);
        _h.Step(3);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), renderer.Color);
        Assert.Equal(0, Tween.KillTweensOf(renderer));
    }

    [Fact]
    public void Kill_by_target_ends_only_that_targets_tweens()
    {
        var a = new SceneObject("a").AddComponent<SpriteRenderer>();
        var b = new SceneObject("b").AddComponent<SpriteRenderer>();
        var fadeA = a.FadeTo(0f, 1f);
        var moveA = a.Transform.MoveTo(new System.Numerics.Vector3(1, 0, 0), 1f).SetTarget(a);
        var fadeB = b.FadeTo(0f, 1f);
        Assert.Equal(2, Tween.KillTweensOf(a, complete: true));
        Assert.Equal((false, false, true), (fadeA.IsActive, moveA.IsActive, fadeB.IsActive));
        Assert.Equal(0f, a.Color.A);
        Assert.True(Tween.IsTweening(b));
        Assert.False(Tween.IsTweening(a));
    }

    [Fact]
    public void A_throwing_setter_ends_its_tween_with_one_error_and_a_throwing_update_callback_is_dropped()
    {
        var broken = Tween.Float(0f, 1f, 10f, _ => throw new InvalidOperationException("setter broke"));
        var updates = 0;
        var noisy = Tween.Timer(10f).OnUpdate(() => { updates++; throw new InvalidOperationException("update broke"); });
        var healthy = 0f;
        Tween.Float(0f, 1f, 1f, v => healthy = v).SetEase(Ease.Linear);
        _h.Step(5);

        Assert.False(broken.IsActive);
        Assert.True(noisy.IsActive);
        Assert.Equal(1, updates);
        Assert.Equal(0.5f, healthy, 3);
        Assert.Single(_h.Log.Lines(LogChannel.Error), l => l.Contains("setter broke", StringComparison.Ordinal));
        Assert.Single(_h.Log.Lines(LogChannel.Error), l => l.Contains("update broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tween_started_by_a_callback_in_the_tween_pass_first_moves_in_the_next_frame()
    {
        Tween? second = null;
        Tween.Float(0f, 1f, 0.1f, _ => { }).OnComplete(() => second = Tween.Timer(1f).SetEase(Ease.Linear));
        _h.Step();
        Assert.NotNull(second);
        Assert.Equal(0f, second.Elapsed);
        _h.Step();
        Assert.Equal(0.1f, second.Elapsed, 3);
    }

    [Fact]
    public void A_caller_awaiting_on_the_main_thread_resumes_in_the_frame_the_tween_completes()
    {
        var log = new List<string>();
        async Task Transition()
        {
            var tween = Tween.Timer(0.2f).OnComplete(() => log.Add($"complete in frame {_h.Engine.Time.FrameCount}"));
            await tween.AsyncWaitForCompletion();
            log.Add($"resumed in frame {_h.Engine.Time.FrameCount}");
        }
        Task? task = null;
        _h.Engine.Post(() => task = Transition());
        _h.Step(3);
        Assert.True(task!.IsCompletedSuccessfully);
        var frame = _h.Engine.Time.FrameCount - 1;
        Assert.Equal([$"complete in frame {frame}", $"resumed in frame {frame}"], log);
    }

    [Fact]
    public void Kill_all_ends_the_tweens_it_found_even_when_a_kill_callback_starts_another()
    {
        var restarts = 0;
        // Bounded, so a walk of the live list fails here instead of hanging the run.
        void Loop() => Tween.Timer(1f).OnKill(() => { if (++restarts < 1000) Loop(); });
        Loop();
        Assert.Equal(1, Tween.KillAll());
        Assert.Equal(1, restarts);
        Assert.Equal(1, Tween.ActiveCount);
    }

    [Fact]
    public void A_negative_or_endless_duration_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.Timer(-1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.Timer(float.PositiveInfinity));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tween.Timer(float.NaN));
    }

    [Fact]
    public void A_zero_duration_tween_completes_in_its_first_step()
    {
        var value = 0f;
        var tween = Tween.Float(0f, 5f, 0f, v => value = v);
        Assert.Equal(0f, value);
        _h.Step();
        Assert.Equal((5f, true), (value, tween.IsComplete));
    }

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            Assert.True(float.IsFinite(Easing.Evaluate(ease, 0.37f)), ease.ToString());
        }
        Assert.Equal(0.75f, Easing.Evaluate(Ease.OutQuad, 0.5f), 5);
        Assert.Equal(0.25f, Easing.Evaluate(Ease.InQuad, 0.5f), 5);
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutCubic, 0.5f), 5);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.6f) > 1f);
    }
}
