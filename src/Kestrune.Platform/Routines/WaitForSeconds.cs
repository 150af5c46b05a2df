namespace Kestrune.Platform.Routines;

/// <summary>Waits the given seconds of scaled engine time, counted from the moment it is yielded; reusable.</summary>
public sealed class WaitForSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;

    public override bool KeepWaiting => false;
}
