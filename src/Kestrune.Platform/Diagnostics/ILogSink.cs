namespace Kestrune.Platform.Diagnostics;

/// <summary>Receives every engine log line. Called under the log's lock, so keep it short.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
