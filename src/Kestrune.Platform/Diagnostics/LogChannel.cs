namespace Kestrune.Platform.Diagnostics;

/// <summary>The three channels of the engine log.</summary>
public enum LogChannel
{
    Normal,
    Warning,
    Error,
}
