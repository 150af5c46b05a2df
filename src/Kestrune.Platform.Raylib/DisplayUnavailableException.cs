namespace Kestrune.Platform.Raylib;

/// <summary>The window could not be opened: no display, or no usable graphics driver behind it.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
