namespace Kestrune.Platform.Routines;

internal enum RoutineWaitKind
{
    NextFrame,
    ScaledTime,
    UnscaledTime,
    Custom,
    Task,
}
