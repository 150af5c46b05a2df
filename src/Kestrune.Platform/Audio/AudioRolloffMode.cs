namespace Kestrune.Platform.Audio;

/// <summary>How a spatial source fades with distance.</summary>
public enum AudioRolloffMode
{
    Logarithmic,
    Linear,
    Custom,
}
