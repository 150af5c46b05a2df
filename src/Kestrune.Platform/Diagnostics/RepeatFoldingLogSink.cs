namespace Kestrune.Platform.Diagnostics;

/// <summary>
/// Passes lines on to an output, folding repeats: a line already seen among the recent distinct lines
/// is counted instead of written, and the count is written each time it reaches 10, then 100, then 1000 and so on,
/// and once more when the sink is flushed. A script error logged every frame (or two that alternate)
/// then costs a handful of lines a day instead of one per frame.
/// </summary>
public sealed class RepeatFoldingLogSink(ILogSink output, int recentLines = RepeatFoldingLogSink.DefaultRecentLines) : ILogSink, IDisposable
{
    public const int DefaultRecentLines = 64;

    private const int SummaryLength = 160;

    private readonly Dictionary<LogEntry, Repeat> _recent = [];
    private readonly Lock _gate = new();
    private long _clock;

    // The engine log calls its sinks one at a time; the lock only guards direct callers.
    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            _clock++;
            if (_recent.TryGetValue(entry, out var repeat))
            {
                repeat.LastSeen = _clock;
                if (++repeat.Unreported < repeat.NextReport) return;
                repeat.NextReport *= 10;
                output.Write(Summary(entry, repeat));
                return;
            }
            if (_recent.Count >= recentLines) Forget(Oldest());
            _recent[entry] = new Repeat { LastSeen = _clock };
            output.Write(entry);
        }
    }

    /// <summary>Writes the counts of repeats not yet reported.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            foreach (var (entry, repeat) in _recent)
                if (repeat.Unreported > 0) output.Write(Summary(entry, repeat));
            _recent.Clear();
        }
    }

    public void Dispose() => Flush();

    private LogEntry Oldest()
    {
        var oldest = default(LogEntry);
        var at = long.MaxValue;
        foreach (var (entry, repeat) in _recent)
            if (repeat.LastSeen < at) (oldest, at) = (entry, repeat.LastSeen);
        return oldest;
    }

    private void Forget(LogEntry entry)
    {
        var repeat = _recent[entry];
        _recent.Remove(entry);
        if (repeat.Unreported > 0) output.Write(Summary(entry, repeat));
    }

    private static LogEntry Summary(LogEntry entry, Repeat repeat)
    {
        var count = repeat.Unreported;
        repeat.Reported += count;
        repeat.Unreported = 0;
        var firstLine = entry.Message.AsSpan();
        var end = firstLine.IndexOfAny('\r', '\n');
        if (end >= 0) firstLine = firstLine[..end];
        if (firstLine.Length > SummaryLength) firstLine = firstLine[..SummaryLength];
        return entry with { Message = $"(repeated {count} more time{(count == 1 ? "" : "s")}, {repeat.Reported + 1} in all) {firstLine}" };
    }

    private sealed class Repeat
    {
        public long LastSeen;
        public long Unreported;
        public long Reported;
        public long NextReport = 10;
    }
}
