using Kestrune.Platform.Diagnostics;

namespace Kestrune.Platform.Loop;

internal sealed class EngineTimer(EngineTimeProvider provider, TimerCallback callback, object? state) : ITimer
{
    private long _period;
    private bool _disposed;

    public long DueAt { get; private set; } = long.MaxValue;

    public bool Change(TimeSpan dueTime, TimeSpan period)
    {
        if (_disposed) return false;
        _period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
        if (dueTime == Timeout.InfiniteTimeSpan)
        {
            DueAt = long.MaxValue;
            provider.Untrack(this);
            return true;
        }
        DueAt = provider.Now + Math.Max(0, dueTime.Ticks);
        provider.Track(this);
        return true;
    }

    internal void Fire(long now)
    {
        if (_disposed || DueAt > now) return;
        if (_period > 0) DueAt = now + _period;
        else
        {
            DueAt = long.MaxValue;
            provider.Untrack(this);
        }
        try { callback(state); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    public void Dispose()
    {
        _disposed = true;
        provider.Untrack(this);
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }
}
