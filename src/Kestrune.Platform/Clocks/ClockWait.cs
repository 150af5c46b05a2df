using Kestrune.Platform.Routines;

namespace Kestrune.Platform.Clocks;

/// <summary>Waits until a global clock has run a number of its own seconds.</summary>
public sealed class ClockWait : Wait
{
    private readonly GlobalClock _clock;
    private readonly double _until;

    public ClockWait(GlobalClock clock, float seconds)
    {
        _clock = clock;
        _until = clock.ExactTime + seconds;
    }

    public override bool KeepWaiting => _clock.ExactTime < _until;
}
