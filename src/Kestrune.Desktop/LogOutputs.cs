using Kestrune.Platform.Diagnostics;

namespace Kestrune.Desktop;

/// <summary>
/// The engine log on the console and in a log file in the data folder, for as long as the game runs.
/// Repeated lines are folded into counts on both, and the file is capped and rotated, so a script error
/// logged every frame cannot fill the disk; no line is kept in memory.
/// </summary>
internal sealed class LogOutputs : IDisposable
{
    public const string LogFileName = "Kestrune.log";

    private readonly RepeatFoldingLogSink _console;
    private readonly RotatingFileLogSink? _file;
    private readonly RepeatFoldingLogSink? _fileSink;

    public LogOutputs(TextWriter console, string dataFolder, long maxFileBytes = RotatingFileLogSink.DefaultMaxBytes)
    {
        _console = new RepeatFoldingLogSink(new TextWriterLogSink(console));
        EngineLog.AddSink(_console);
        LogFilePath = Path.Combine(dataFolder, LogFileName);
        try
        {
            _file = new RotatingFileLogSink(LogFilePath, maxFileBytes);
            _fileSink = new RepeatFoldingLogSink(_file);
            EngineLog.AddSink(_fileSink);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A second copy of the game holding the file, or a read-only folder: the console still has every line.
            EngineLog.Warning($"The log file {LogFilePath} could not be opened: {e.Message}");
        }
    }

    public string LogFilePath { get; }

    public void Dispose()
    {
        EngineLog.RemoveSink(_console);
        _console.Flush();
        if (_fileSink is not null)
        {
            EngineLog.RemoveSink(_fileSink);
            _fileSink.Flush();
        }
        _file?.Dispose();
    }
}
