using Kestrune.Platform.Diagnostics;

namespace Kestrune.Platform.Tests.Logging;

public sealed class CaptureLogSinkTests
{
    [Fact]
    public void Keeps_the_newest_lines_up_to_its_capacity_in_order()
    {
        var sink = new CaptureLogSink(capacity: 3);

        for (var i = 1; i <= 5; i++) sink.Write(new LogEntry(i == 4 ? LogChannel.Warning : LogChannel.Normal, "line " + i));

        Assert.Equal(["line 3", "line 4", "line 5"], sink.Entries.Select(e => e.Message));
        Assert.Equal(["line 4"], sink.Lines(LogChannel.Warning));
        Assert.False(sink.Contains("line 1"));
    }
}
