namespace Kestrune.Platform.Routines;

/// <summary>Resumes after the next fixed step (fixed updates and physics); waits while no fixed step runs.</summary>
public sealed class WaitForFixedUpdate : Wait
{
    public override bool KeepWaiting => false;
}
