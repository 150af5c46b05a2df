using Framework;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.Update;

[Collection("Engine")]
public sealed class ServiceUtilTests
{
    [Theory]
    [InlineData("1.2.10", "1.2.9", true)]
    [InlineData("1.2.0", "1.2.0-beta", true)]
    [InlineData("  1.3 ", "1.2.9", true)]
    [InlineData("1.2.9", "1.2.10", false)]
    [InlineData("1.2.0", "1.2", false)]
    [InlineData("1.0.0+10", "1.0.0+2", true)]
    public void VersionGreater_compares_leniently(string first, string second, bool greater)
    {
        using var harness = new EngineHarness();
        Assert.Equal(greater, ServiceUtil.VersionGreater(first, second));
        Assert.Empty(harness.Log.Lines(LogChannel.Warning));
    }

    [Fact]
    public void VersionGreater_of_a_text_that_is_no_version_logs_both_texts_and_answers_false()
    {
        using var harness = new EngineHarness();
        Assert.False(ServiceUtil.VersionGreater("abc", "1.0.0"));
        Assert.EndsWith("[Warning] version code invalid (abc, 1.0.0). error:Invalid version.", Assert.Single(harness.Log.Lines(LogChannel.Warning)));
    }

    [Fact]
    public void Deleting_a_missing_folder_logs_one_error_line()
    {
        using var harness = new EngineHarness();
        var missing = Path.Combine(harness.DataPath, "nothing-here");
        ServiceUtil.DeleteExtractResource(missing);
        Assert.StartsWith(missing + " ", Assert.Single(harness.Log.Lines(LogChannel.Error))[(harness.Log.Lines(LogChannel.Error)[0].IndexOf("] ", 30, StringComparison.Ordinal) + 2)..]);
    }

    [Fact]
    public void Deleting_a_tree_removes_a_linked_folder_as_a_link_and_leaves_its_target()
    {
        using var harness = new EngineHarness();
        var outside = harness.TempPath("outside");
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
        var tree = Path.Combine(harness.DataPath, "tree");
        Directory.CreateDirectory(Path.Combine(tree, "a", "b"));
        File.WriteAllText(Path.Combine(tree, "a", "b", "x.txt"), "x");
        Directory.CreateSymbolicLink(Path.Combine(tree, "a", "link"), outside);

        ServiceUtil.DeleteExtractResource(tree);

        Assert.False(Directory.Exists(tree));
        Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
        Assert.Empty(harness.Log.Lines(LogChannel.Error));
    }

    [Fact]
    public void ExtractResource_replaces_the_data_folders_copies_and_ends_even_at_time_scale_0()
    {
        using var harness = new EngineHarness(frameDelta: 0.02f);
        File.WriteAllText(Path.Combine(harness.ContentPath, "files.txt"), "new list");
        File.WriteAllText(Path.Combine(harness.ContentPath, "config.txt"), "[Config]\nAppVersion=2");
        Directory.CreateDirectory(Util.DataPath);
        File.WriteAllText(Util.DataPath + "files.txt", "old list");
        File.WriteAllText(Util.DataPath + "version", "old version");
        harness.Start();
        harness.Engine.Time.TimeScale = 0;

        Task? extraction = null;
        harness.Engine.Post(() => extraction = ServiceUtil.ExtractResource());
        // The copies are real file reads that finish in real time; the frames give them that time.
        for (var frame = 0; frame < 2000 && extraction is not { IsCompleted: true }; frame++)
        {
            harness.Step();
            Thread.Sleep(1);
        }


        Assert.True(extraction!.IsCompletedSuccessfully);
        Assert.Equal("new list", File.ReadAllText(Util.DataPath + "files.txt"));
        Assert.Equal("[Config]\nAppVersion=2", File.ReadAllText(Util.DataPath + "config.txt"));
        // No packaged "version": the copy is reported and the old one stays.
        Assert.Equal("old version", File.ReadAllText(Util.DataPath + "version"));
        Assert.Contains(harness.Log.Lines(LogChannel.Warning), l => l.EndsWith("ExtractResource: version was not copied; the data folder keeps what it had", StringComparison.Ordinal));
    }
}
