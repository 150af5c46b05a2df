namespace Kestrune.Platform.Routines;

/// <summary>Waits the given seconds of unscaled engine time, counted from the moment it is yielded; reusable.</summary>
public sealed class WaitForSecondsUnscaled(float seconds) : Wait
{
    public float Seconds { get; } = seconds;

    public override bool KeepWaiting => false;
}
