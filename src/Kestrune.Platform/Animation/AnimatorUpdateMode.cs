namespace Kestrune.Platform.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>The engine's scaled frame time.</summary>
    Normal,

    /// <summary>The engine's unscaled frame time: plays through a paused game.</summary>
    UnscaledTime,
}
