using Kestrune.Platform.Diagnostics;

namespace Kestrune.Desktop;

/// <summary>The engine log on the console and in a log file in the data folder, for as long as the game runs.</summary>
internal sealed class LogOutputs : IDisposable
{
    public const string LogFileName = "Kestrune.log";

    private readonly TextWriterLogSink _console;
    private readonly StreamWriter? _file;
    private readonly TextWriterLogSink? _fileSink;

    public LogOutputs(TextWriter console, string dataFolder)
    {
        _console = new TextWriterLogSink(console);
        EngineLog.AddSink(_console);
        LogFilePath = Path.Combine(dataFolder, LogFileName);
        try
        {
            _file = new StreamWriter(new FileStream(LogFilePath, FileMode.Create, FileAccess.Write, FileShare.Read));
            _fileSink = new TextWriterLogSink(_file);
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
        if (_fileSink is not null) EngineLog.RemoveSink(_fileSink);
        _file?.Dispose();
    }
}
