namespace Kestrune.Platform.Tweens;

/// <summary>Which of the engine's frame times a tween plays on.</summary>
public enum TweenTime
{
    /// <summary>The engine's scaled frame time: slowed and stopped with the engine's time scale.</summary>
    Scaled,

    /// <summary>The engine's unscaled frame time: runs through pauses of the game's time.</summary>
    Unscaled,
}
