namespace Kestrune.Platform.Routines;

/// <summary>Resumes after the frame has been rendered, before deferred destroys.</summary>
public sealed class WaitForEndOfFrame : Wait
{
    public override bool KeepWaiting => false;
}
