namespace Kestrune.Platform.Diagnostics;

/// <summary>
/// Keeps the newest lines in memory, for tests and the debug console. It is bounded because the log
/// always writes to it: a game left running for days would otherwise keep every line it ever logged.
/// </summary>
public sealed class CaptureLogSink(int capacity = CaptureLogSink.DefaultCapacity) : ILogSink
{
    public const int DefaultCapacity = 100_000;

    private readonly Queue<LogEntry> _entries = new();

    public int Capacity { get; } = capacity > 0 ? capacity : throw new ArgumentOutOfRangeException(nameof(capacity), "A capture keeps at least one line.");

    public void Write(in LogEntry entry)
    {
        lock (_entries)
        {
            if (_entries.Count == Capacity) _entries.Dequeue();
            _entries.Enqueue(entry);
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Lines(LogChannel channel) =>
        Entries.Where(e => e.Channel == channel).Select(e => e.Message).ToArray();

    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}
