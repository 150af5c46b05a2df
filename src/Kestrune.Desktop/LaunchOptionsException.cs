namespace Kestrune.Desktop;

/// <summary>A command line the launcher cannot run; the message says what to change.</summary>
public sealed class LaunchOptionsException(string message) : Exception(message);
