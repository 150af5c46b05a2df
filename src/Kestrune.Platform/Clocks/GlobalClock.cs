namespace Kestrune.Platform.Clocks;

/// <summary>
/// A named clock shared by every timeline bound to it. Its effective scale is its local scale times
/// its parent's effective scale, and zero while it or any ancestor is paused. Time advances only
/// when its <see cref="ClockSet"/> is advanced, once per frame.
/// </summary>
public sealed class GlobalClock
{
    private readonly ClockSet _owner;
    private float _localTimeScale;
    private GlobalClock? _parent;
    private TimeScaleEase _ease;

    internal GlobalClock(ClockSet owner, string key, float localTimeScale, bool paused)
    {
        _owner = owner;
        Key = key;
        _localTimeScale = CheckScale(localTimeScale);
        Paused = paused;
    }

    public string Key { get; }

    /// <summary>Setting it cancels an easing in progress: the last writer wins.</summary>
    public float LocalTimeScale
    {
        get => _localTimeScale;
        set
        {
            _localTimeScale = CheckScale(value);
            _ease = default;
        }
    }

    public bool Paused { get; set; }

    /// <summary>The clock this one runs inside; null for a top-level clock.</summary>
    public GlobalClock? Parent
    {
        get => _parent;
        set
        {
            if (value is not null)
            {
                if (value._owner != _owner)
                    throw new ArgumentException($"Global clock '{value.Key}' belongs to another clock set.", nameof(value));
                for (var ancestor = value; ancestor is not null; ancestor = ancestor._parent)
                {
                    if (ancestor == this)
                        throw new ArgumentException($"Global clock '{Key}' cannot run inside itself.", nameof(value));
                }
            }
            _parent = value;
        }
    }

    /// <summary>The scale that timelines on this clock apply to the engine's frame time.</summary>
    public float TimeScale => Paused ? 0f : _localTimeScale * (_parent?.TimeScale ?? 1f);

    /// <summary>True while this clock or one of its ancestors is paused.</summary>
    public bool PausedInHierarchy => Paused || (_parent?.PausedInHierarchy ?? false);

    public bool IsEasing => _ease.IsRunning;

    /// <summary>Scaled seconds of the last advance.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the clock was made.</summary>
    public float Time => (float)ExactTime;

    /// <summary>Real seconds since the clock was made: pauses and scales do not touch it.</summary>
    public float UnscaledTime => (float)ExactUnscaledTime;

    /// <summary>Kept in double so that long sessions do not lose the small deltas of waits.</summary>
    internal double ExactTime { get; private set; }

    internal double ExactUnscaledTime { get; private set; }

    /// <summary>
    /// Moves the local time scale to <paramref name="timeScale"/>: at once for a zero duration,
    /// otherwise linearly over <paramref name="duration"/> unscaled seconds, or, when
    /// <paramref name="steady"/>, over <paramref name="duration"/> seconds per unit of change.
    /// </summary>
    public void LerpTimeScale(float timeScale, float duration, bool steady = false)
    {
        CheckScale(timeScale);
        if (!(duration >= 0f) || float.IsPositiveInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "Duration must be a finite number of seconds, zero or more.");

        var seconds = steady ? Math.Abs(timeScale - _localTimeScale) * duration : duration;
        if (seconds <= 0f)
        {
            LocalTimeScale = timeScale;
            return;
        }
        _ease = new TimeScaleEase(_localTimeScale, timeScale, seconds);
    }

    internal void AdvanceEase(float unscaledDeltaTime)
    {
        if (!_ease.IsRunning) return;
        _localTimeScale = _ease.Advance(unscaledDeltaTime);
    }

    internal void AdvanceTime(float deltaTime, float unscaledDeltaTime)
    {
        DeltaTime = deltaTime * TimeScale;
        UnscaledDeltaTime = unscaledDeltaTime;
        ExactTime += DeltaTime;
        ExactUnscaledTime += unscaledDeltaTime;
    }

    private static float CheckScale(float timeScale) =>
        float.IsFinite(timeScale)
            ? timeScale
            : throw new ArgumentOutOfRangeException(nameof(timeScale), timeScale, "A time scale must be a finite number.");

    public override string ToString() => Key;
}
