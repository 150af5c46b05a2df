namespace Kestrune.Platform.Diagnostics;

/// <summary>One line written to the engine log.</summary>
public readonly record struct LogEntry(LogChannel Channel, string Message)
{
    public override string ToString() => Channel switch
    {
        LogChannel.Warning => "[warning] " + Message,
        LogChannel.Error => "[error] " + Message,
        _ => Message,
    };
}
