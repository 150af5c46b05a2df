using System.Text.RegularExpressions;
using Framework;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.Core;

[Collection("Engine")]
public sealed partial class LogTests
{
    private static readonly (string Tag, int Level, LogChannel Channel, Action<object?> Write)[] Writers =
    [
        ("Debug", 0, LogChannel.Normal, Log.Debug),
        ("Info", 1, LogChannel.Normal, Log.Info),
        ("Notice", 2, LogChannel.Normal, Log.Notice),
        ("Warning", 3, LogChannel.Warning, Log.Warning),
        ("Error", 4, LogChannel.Error, Log.Error),
        ("Alert", 6, LogChannel.Error, Log.Alert),
    ];

    public static TheoryData<Log.LogLevel> Thresholds => new(Enum.GetValues<Log.LogLevel>());

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void Each_level_writes_to_its_channel_only_when_the_threshold_admits_it(Log.LogLevel threshold)
    {
        using var harness = new EngineHarness();
        Log.CurrentLevel = threshold;

        foreach (var writer in Writers) writer.Write("m");

        var expected = Writers.Where(w => (int)threshold <= w.Level).Select(w => (w.Channel, w.Tag));
        var written = harness.Log.Entries.Select(e => (e.Channel, LineTag().Match(e.Message).Groups[1].Value));
        Assert.Equal(expected, written);
    }

    [Fact]
    public void The_threshold_is_debug_until_someone_sets_it()
    {
        using var harness = new EngineHarness();

        Log.Debug("x");

        Assert.Equal(Log.LogLevel.Debug, Log.CurrentLevel);
        Assert.Single(harness.Log.Lines(LogChannel.Normal), l => l.EndsWith("[Debug] x", StringComparison.Ordinal));
    }

    [Fact]
    public void A_line_is_the_stamp_the_tag_and_the_text_of_the_object()
    {
        using var harness = new EngineHarness();

        Log.Info(42);
        Log.Warning(null);

        Assert.Matches(@"^\[\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}Z \d{3}\] \[Info\] 42$", harness.Log.Lines(LogChannel.Normal).Single());
        Assert.EndsWith("] [Warning] ", harness.Log.Lines(LogChannel.Warning).Single());
    }

    [Fact]
    public void A_suppressed_call_does_not_ask_for_the_text_of_its_object()
    {
        using var harness = new EngineHarness();
        Log.CurrentLevel = Log.LogLevel.Emerg;
        var probe = new TextProbe();

        Log.Alert(probe);

        Assert.Equal(0, probe.Asked);
        Assert.Empty(harness.Log.Entries);
    }

    [Theory]
    [InlineData(2024, 3, 5, 9, 5, 3, 7, "[2024-03-05 09:05:03Z 007]")]
    [InlineData(2024, 3, 5, 14, 7, 9, 42, "[2024-03-05 14:07:09Z 042]")]
    [InlineData(1999, 12, 31, 23, 59, 59, 999, "[1999-12-31 23:59:59Z 999]")]
    public void The_stamp_is_local_time_sortable_with_padded_milliseconds(int y, int mo, int d, int h, int mi, int s, int ms, string expected)
    {
        Assert.Equal(expected, Log.Stamp(new DateTime(y, mo, d, h, mi, s, ms, DateTimeKind.Local)));
    }

    [GeneratedRegex(@"\[(\w+)\] m$")]
    private static partial Regex LineTag();

    private sealed class TextProbe
    {
        public int Asked { get; private set; }

        public override string ToString()
        {
            Asked++;
            return "probe";
        }
    }
}
