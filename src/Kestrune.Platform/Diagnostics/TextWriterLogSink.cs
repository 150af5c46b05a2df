namespace Kestrune.Platform.Diagnostics;

/// <summary>Writes lines to a text writer (the console, a log file).</summary>
public sealed class TextWriterLogSink(TextWriter writer) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        writer.WriteLine(entry.ToString());
        writer.Flush();
    }
}
