namespace Kestrune.Platform.Input;

/// <summary>Where a touch is in its life, as of the current frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
