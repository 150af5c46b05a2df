namespace Kestrune.Platform.Loop;

/// <summary>
/// A <see cref="TimeProvider"/> on the engine's unscaled clock. Its timers fire on the main thread at
/// the start of the first frame whose clock has reached them, so delays and time-outs in host code are
/// deterministic under the headless backend.
/// </summary>
public sealed class EngineTimeProvider : TimeProvider
{
    private static readonly DateTimeOffset Epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly EngineTime _time;
    private readonly DateTimeOffset _start;
    private readonly List<EngineTimer> _timers = [];
    private readonly List<EngineTimer> _due = [];
    private readonly Lock _gate = new();

    internal EngineTimeProvider(EngineTime time, DateTimeOffset? start = null)
    {
        _time = time;
        _start = start ?? Epoch;
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => (long)(_time.UnscaledTimeAsDouble * TimeSpan.TicksPerSecond);

    public override DateTimeOffset GetUtcNow() => _start + TimeSpan.FromSeconds(_time.UnscaledTimeAsDouble);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new EngineTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    internal long Now => GetTimestamp();

    internal void Track(EngineTimer timer)
    {
        lock (_gate)
            if (!_timers.Contains(timer)) _timers.Add(timer);
    }

    internal void Untrack(EngineTimer timer)
    {
        lock (_gate) _timers.Remove(timer);
    }

    /// <summary>
    /// Fires every timer that is due, outside the lock; a callback may create or change timers, and a
    /// timer it starts fires at a later frame. Runs once a frame on the main thread, so the list of due
    /// timers is reused rather than allocated each frame.
    /// </summary>
    internal void FireDue()
    {
        var now = Now;
        lock (_gate)
        {
            if (_timers.Count == 0) return;
            foreach (var timer in _timers)
                if (timer.DueAt <= now) _due.Add(timer);
        }
        try
        {
            foreach (var timer in _due) timer.Fire(now);
        }
        finally
        {
            _due.Clear();
        }
    }
}
