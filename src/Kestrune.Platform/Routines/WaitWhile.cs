namespace Kestrune.Platform.Routines;

/// <summary>Resumes in the first routine pass in which the condition is false.</summary>
public sealed class WaitWhile(Func<bool> condition) : Wait
{
    public override bool KeepWaiting => condition();
}
