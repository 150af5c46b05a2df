using Kestrune.Platform.Diagnostics;

namespace Kestrune.Platform.Tests.Logging;

/// <summary>A line logged every frame keeps the log's outputs and memory bounded.</summary>
[Collection("Engine")]
public sealed class BoundedLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-log-").FullName;

    public void Dispose()
    {
        EngineLog.ResetCapture();
        Directory.Delete(_dir, recursive: true);
    }

    private sealed class Recording : ILogSink
    {
        public readonly List<string> Lines = [];

        public void Write(in LogEntry entry) => Lines.Add(entry.ToString());
    }

    [Fact]
    public void Repeats_of_one_line_are_folded_into_counts_that_grow_tenfold()
    {
        var output = new Recording();
        var sink = new RepeatFoldingLogSink(output);
        var failure = new LogEntry(LogChannel.Error, "hook failed\nstack traceback:\n\t[C]: in ?");

        for (var i = 0; i < 150_000; i++) sink.Write(failure);
        sink.Flush();

        Assert.Equal(failure.ToString(), output.Lines[0]);
        Assert.Equal(7, output.Lines.Count);
        Assert.Equal("[error] (repeated 10 more times, 11 in all) hook failed", output.Lines[1]);
        Assert.Equal("[error] (repeated 38889 more times, 150000 in all) hook failed", output.Lines[^1]);
    }

    [Fact]
    public void Alternating_lines_fold_too_and_a_new_line_still_comes_through_at_once()
    {
        var output = new Recording();
        var sink = new RepeatFoldingLogSink(output, recentLines: 4);
        for (var i = 0; i < 1000; i++)
        {
            sink.Write(new LogEntry(LogChannel.Error, "update failed"));
            sink.Write(new LogEntry(LogChannel.Error, "late update failed"));
        }
        sink.Write(new LogEntry(LogChannel.Normal, "quitting"));

        Assert.True(output.Lines.Count < 12, string.Join("\n", output.Lines));
        Assert.Equal("quitting", output.Lines[^1]);
    }

    [Fact]
    public void A_line_evicted_from_the_recent_ones_has_its_count_written_and_is_new_again()
    {
        var output = new Recording();
        var sink = new RepeatFoldingLogSink(output, recentLines: 2);
        sink.Write(new LogEntry(LogChannel.Normal, "a"));
        sink.Write(new LogEntry(LogChannel.Normal, "a"));
        sink.Write(new LogEntry(LogChannel.Normal, "b"));
        sink.Write(new LogEntry(LogChannel.Normal, "c"));
        sink.Write(new LogEntry(LogChannel.Normal, "a"));

        Assert.Equal(["a", "b", "(repeated 1 more time, 2 in all) a", "c", "a"], output.Lines);
    }

    [Fact]
    public void The_log_file_is_capped_and_rotated()
    {
        var path = Path.Combine(_dir, "game.log");
        using (var sink = new RotatingFileLogSink(path, maxBytes: 4096))
        {
            for (var i = 0; i < 10_000; i++) sink.Write(new LogEntry(LogChannel.Normal, $"frame {i:D6} " + new string('x', 40)));
            sink.Write(new LogEntry(LogChannel.Error, new string('y', 100_000)));
            sink.Write(new LogEntry(LogChannel.Normal, "last line"));
        }

        Assert.True(new FileInfo(path).Length <= 4096);
        Assert.True(new FileInfo(Path.Combine(_dir, "game.1.log")).Length <= 4096);
        Assert.EndsWith("last line\n", File.ReadAllText(path), StringComparison.Ordinal);
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
    }

    [Fact]
    public void Nothing_is_kept_in_memory_until_a_capture_is_asked_for()
    {
        EngineLog.StopCapture();
        for (var i = 0; i < 1000; i++) EngineLog.Error("hook failed");
        Assert.False(EngineLog.IsCapturing);

        Assert.Empty(EngineLog.Capture.Entries);
        EngineLog.Error("now kept");
        Assert.Equal(["now kept"], EngineLog.Capture.Lines(LogChannel.Error));
    }
}
