using Kestrune.Platform.Animation;
using Kestrune.Platform.Clocks;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Routines;

namespace Kestrune.Platform.Tweens;

/// <summary>
/// One value driven from a start to an end over a duration, advanced once per frame in the
/// animation phase. A tween is active from its creation until it completes or is killed; after
/// that it does nothing and its handle stays readable. Callbacks set with <see cref="OnUpdate"/>,
/// <see cref="OnComplete"/> and <see cref="OnKill"/> replace the earlier one of their kind.
/// The static members create tweens on the current engine: a new tween starts playing at once, its
/// first step is the animation phase of the frame it was created in (the next frame's, when it was
/// created inside that phase), and it captures its start value when it is created.
/// </summary>
public sealed class Tween
{
    private readonly Action<float>? _setter;
    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onKill;
    private TaskCompletionSource? _finished;
    private float _delayLeft;
    private bool _paused;

    internal Tween(float startValue, float endValue, float duration, Action<float>? setter)
    {
        if (!float.IsFinite(duration) || duration < 0f)
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be a finite number of seconds, zero or more.");
        StartValue = startValue;
        EndValue = endValue;
        Value = startValue;
        Duration = duration;
        _setter = setter;
        Ease = DefaultEase;
    }

    /// <summary>The ease of a new tween until it is given another.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>Frame deltas summed in floats miss round durations by a few ulps; what is left below this counts as played.</summary>
    private const float Tolerance = 1e-5f;

    /// <summary>Drives a value from what <paramref name="getter"/> gives now to <paramref name="endValue"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Start(new Tween(getter(), endValue, duration, setter));
    }

    /// <summary>Drives a value from <paramref name="from"/> to <paramref name="to"/>, handing each step to <paramref name="setter"/>.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Start(new Tween(from, to, duration, setter));
    }

    /// <summary>A tween that only measures time: its value runs linearly from 0 to 1 over the duration.</summary>
    public static Tween Timer(float duration) => Start(new Tween(0f, 1f, duration, null) { Ease = Ease.Linear });

    /// <summary>Kills every active tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int KillTweensOf(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Runner.KillWhere(t => ReferenceEquals(t.Target, target), complete);
    }

    public static int KillAll(bool complete = false) => Runner.KillWhere(static _ => true, complete);

    /// <summary>True while an active tween has this target.</summary>
    public static bool IsTweening(object target) => Runner.CountWhere(t => ReferenceEquals(t.Target, target)) > 0;

    /// <summary>Tweens not yet completed or killed (paused ones included).</summary>
    public static int ActiveCount => Runner.CountWhere(static _ => true);

    private static TweenRunner Runner => AnimationPhase.For(Engine.Current).Tweens;

    private static Tween Start(Tween tween)
    {
        Runner.Add(tween);
        return tween;
    }

    public float StartValue { get; }

    public float EndValue { get; }

    public float Duration { get; }

    /// <summary>The value last applied.</summary>
    public float Value { get; private set; }

    /// <summary>Seconds played so far, delay excluded.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Played part of the duration, 0..1.</summary>
    public float Progress => Duration <= 0f ? (IsComplete ? 1f : 0f) : Math.Clamp(Elapsed / Duration, 0f, 1f);

    public Ease Ease { get; set; }

    /// <summary>A factor on the time the tween receives; 0 holds it where it is.</summary>
    public float TimeScale { get; set; } = 1f;

    public TweenTime Time { get; set; } = TweenTime.Scaled;

    /// <summary>When set, the tween's frame time is also scaled (and paused) by this clock.</summary>
    public GlobalClock? Clock { get; set; }

    /// <summary>The object the tween animates; a destroyed component or object target kills the tween, and kill-by-target finds it.</summary>
    public object? Target { get; set; }

    /// <summary>Neither completed nor killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => IsActive && !_paused;

    /// <summary>True once the tween reached its end (by playing there or by a completing kill).</summary>
    public bool IsComplete { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetTimeScale(float timeScale)
    {
        TimeScale = timeScale;
        return this;
    }

    /// <summary>True plays on the engine's unscaled time, false on its scaled time.</summary>
    public Tween SetUpdate(bool unscaled)
    {
        Time = unscaled ? TweenTime.Unscaled : TweenTime.Scaled;
        return this;
    }

    public Tween SetClock(GlobalClock? clock)
    {
        Clock = clock;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Seconds of the tween's time to wait before it starts moving.</summary>
    public Tween SetDelay(float seconds)
    {
        _delayLeft = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return this;
    }

    /// <summary>Called after every frame's value is applied, the last one included.</summary>
    public Tween OnUpdate(Action? callback)
    {
        _onUpdate = callback;
        return this;
    }

    /// <summary>Called once when the tween reaches its end, before <see cref="OnKill"/>.</summary>
    public Tween OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Called once when the tween stops being active, whether it completed or was killed.</summary>
    public Tween OnKill(Action? callback)
    {
        _onKill = callback;
        return this;
    }

    public void Pause() => _paused = true;

    public void Play() => _paused = false;

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end value and runs its
    /// completion callback; without, the completion callback never runs. Killing twice is harmless.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish();
        else End();
    }

    /// <summary>Jumps to the end and completes: the same as a completing kill.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>A routine wait that ends when the tween completes or is killed.</summary>
    public Wait WaitForCompletion() => new TweenWait(this);

    /// <summary>A task that completes when the tween completes or is killed (never faulted or cancelled).</summary>
    public Task AsyncWaitForCompletion()
    {
        if (!IsActive) return Task.CompletedTask;
        return (_finished ??= new TaskCompletionSource()).Task;
    }

    /// <summary>One frame of the tween, given the engine's scaled and unscaled frame deltas; false once it is no longer active.</summary>
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive) return false;
        if (Target is not null && IsTargetDead())
        {
            End();
            return false;
        }
        if (_paused) return true;

        var delta = (Time == TweenTime.Unscaled ? unscaledDelta : scaledDelta) * TimeScale;
        if (Clock is not null) delta *= Clock.TimeScale;
        if (!(delta > 0f)) delta = 0f;
        if (_delayLeft > 0f)
        {
            var used = Math.Min(_delayLeft, delta);
            _delayLeft -= used;
            delta -= used;
            if (_delayLeft > Tolerance) return true;
            _delayLeft = 0f;
        }

        Elapsed = Duration - (Elapsed + delta) <= Tolerance ? Duration : Elapsed + delta;
        Apply(Duration <= 0f ? 1f : Elapsed / Duration);
        if (!IsActive) return false;
        RunUpdateCallback();
        if (!IsActive) return false;
        if (Elapsed >= Duration) Finish();
        return IsActive;
    }

    private void Finish()
    {
        Elapsed = Duration;
        if (Value != EndValue) Apply(1f);
        IsComplete = true;
        IsActive = false;
        Run(_onComplete);
        End();
    }

    /// <summary>Leaves the active state: the kill callback, then every waiter released.</summary>
    private void End()
    {
        IsActive = false;
        var onKill = _onKill;
        _onKill = null;
        _onUpdate = null;
        _onComplete = null;
        Run(onKill);
        _finished?.TrySetResult();
    }

    private void Apply(float progress)
    {
        Value = progress >= 1f ? EndValue : StartValue + (EndValue - StartValue) * Easing.Evaluate(Ease, progress);
        if (_setter is null) return;
        try
        {
            _setter(Value);
        }
        catch (Exception e)
        {
            // A setter that throws would throw every frame; the tween ends instead, logged once.
            EngineLog.Exception(e);
            End();
        }
    }

    private void RunUpdateCallback()
    {
        var callback = _onUpdate;
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            // Logged once: the callback is dropped, so a long tween does not write the same error every frame.
            EngineLog.Exception(e);
            if (_onUpdate == callback) _onUpdate = null;
        }
    }

    private static void Run(Action? callback)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private bool IsTargetDead() => Target switch
    {
        Component component => !component.IsAlive,
        SceneObject obj => !obj.IsAlive,
        _ => false,
    };

    public override string ToString() =>
        $"Tween {StartValue}->{EndValue} over {Duration}s ({(IsComplete ? "complete" : IsActive ? IsPlaying ? "playing" : "paused" : "killed")})";
}
