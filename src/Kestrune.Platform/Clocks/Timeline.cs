using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Routines;

namespace Kestrune.Platform.Clocks;

/// <summary>
/// An object's view of one global clock: its deltas are the engine's frame deltas times the clock's
/// effective scale, read live, and its waits advance only while that clock runs.
/// </summary>
public sealed class Timeline : Component
{
    public const string DefaultClockKey = "Root";

    private string _globalClockKey = DefaultClockKey;
    private ClockSet? _resolvedIn;
    private GlobalClock? _clock;

    public string GlobalClockKey
    {
        get => _globalClockKey;
        set
        {
            _globalClockKey = value;
            _clock = null;
        }
    }

    /// <summary>The bound clock, looked up again whenever the keeper in charge changes (a restart builds new clocks).</summary>
    public GlobalClock Clock
    {
        get
        {
            var set = Timekeeper.Current?.Clocks;
            if (_clock is null || set != _resolvedIn)
            {
                _clock = Timekeeper.Clock(_globalClockKey);
                _resolvedIn = set;
            }
            return _clock;
        }
    }

    public float TimeScale => Clock.TimeScale;

    public bool Paused => Clock.PausedInHierarchy;

    public float DeltaTime => Engine.Current.Time.DeltaTime * TimeScale;

    public float FixedDeltaTime => Engine.Current.Time.FixedDeltaTime * TimeScale;

    public float UnscaledDeltaTime => Engine.Current.Time.UnscaledDeltaTime;

    public float Time => Clock.Time;

    public float UnscaledTime => Clock.UnscaledTime;

    /// <summary>A wait of <paramref name="seconds"/> of this clock's time: scaled with it, held while it is paused.</summary>
    public Wait WaitForSeconds(float seconds) => new ClockWait(Clock, seconds);
}
