namespace Kestrune.Platform.Diagnostics;

/// <summary>
/// The engine log: three channels, safe to call from any thread. Every line goes to each sink; the
/// capture sink keeps them in memory once a test (or a tool) has asked for it. Sinks are process-wide,
/// like a real engine's log.
/// </summary>
public static class EngineLog
{
    private static readonly Lock Gate = new();
    private static ILogSink[] _sinks = [];
    // Off until asked for: a game that logs a failing hook every frame must not also keep every line.
    private static CaptureLogSink? _capture;

    /// <summary>
    /// The sink that keeps the lines written since it was first asked for, or since the last
    /// <see cref="ResetCapture"/>. Nothing is kept before the first request.
    /// </summary>
    public static CaptureLogSink Capture
    {
        get
        {
            lock (Gate) return _capture ??= new CaptureLogSink();
        }
    }

    /// <summary>Whether lines are being kept in memory.</summary>
    public static bool IsCapturing => Volatile.Read(ref _capture) is not null;

    public static void Message(string message) => Write(LogChannel.Normal, message);

    public static void Warning(string message) => Write(LogChannel.Warning, message);

    public static void Error(string message) => Write(LogChannel.Error, message);

    public static void MessageFormat(string format, params object?[] args) => Write(LogChannel.Normal, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    public static void WarningFormat(string format, params object?[] args) => Write(LogChannel.Warning, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    public static void ErrorFormat(string format, params object?[] args) => Write(LogChannel.Error, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));

    /// <summary>Writes an exception with its stack trace to the error channel.</summary>
    public static void Exception(Exception exception) => Write(LogChannel.Error, exception.ToString());

    public static void Write(LogChannel channel, string message)
    {
        var entry = new LogEntry(channel, message);
        lock (Gate)
        {
            _capture?.Write(entry);
            foreach (var sink in _sinks) sink.Write(entry);
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Starts a fresh capture (the harness calls it for every test).</summary>
    internal static void ResetCapture()
    {
        lock (Gate) _capture = new CaptureLogSink();
    }

    /// <summary>Stops keeping lines in memory, as in a process where nothing asked for them.</summary>
    internal static void StopCapture()
    {
        lock (Gate) _capture = null;
    }
}
