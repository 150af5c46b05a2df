namespace Kestrune.Platform.Routines;

/// <summary>Resumes in the first routine pass in which the condition is true.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public override bool KeepWaiting => !condition();
}
