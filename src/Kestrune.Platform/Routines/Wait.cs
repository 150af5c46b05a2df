namespace Kestrune.Platform.Routines;

/// <summary>
/// The base of everything a routine may yield to wait. A routine yielding a custom wait resumes in
/// the first routine pass in which <see cref="KeepWaiting"/> is false. The engine's own timed waits
/// are scheduled by the engine and answer false here.
/// </summary>
public abstract class Wait
{
    public abstract bool KeepWaiting { get; }
}
