using Framework;
using Framework.Service;
using Kestrune.Platform.Diagnostics;
using Kestrune.Tests.runtime;
using Kestrune.TestPeer;

namespace Kestrune.Tests.Update;

[Collection("Engine")]
public sealed class UpdateServiceTests
{
    [Fact]
    public void Right_after_the_boot_the_check_is_over_with_the_finished_outcome()
    {
        using var host = new BootedHost();
        Assert.True(SL.Update.IsCheckOver);
        Assert.Equal("OnUpdateFinish()", SL.Update.CheckResult);
        Assert.Equal(0, SL.Update.GetTotalSize());
        Assert.Equal(-1, SL.Update.GetFileTotalSize("nothing"));
    }

    [Theory]
    [InlineData("1.2.0", "OnAppNeedUpgrade(\"1.2.0\")")]
    [InlineData("say \"hi\"\\\n", "OnAppNeedUpgrade(\"say \\\"hi\\\"\\\\\\n\")")]
    [InlineData("\") os.exit() --", "OnAppNeedUpgrade(\"\\\") os.exit() --\")")]
    public void An_outcome_text_is_a_script_call_whose_argument_reads_back_unchanged(string text, string expected)
    {
        using var host = new BootedHost();
        var service = (UpdateService)SL.Update;
        string? heard = null;
        service.AppNeedUpgrade += t => heard = t;
        service.OnAppNeedUpgrade(text);

        Assert.Equal(expected, service.CheckResult);
        Assert.Equal(text, heard);
        var read = SL.Lua!.DoString("local function OnAppNeedUpgrade(t) return t end return " + service.CheckResult, "check");
        Assert.Equal(text, Assert.Single(read));
    }

    [Fact]
    public void Update_with_nothing_queued_sends_nothing_and_finishes_with_the_analytics_event()
    {
        using var host = new BootedHost();
        var analytics = Record();
        var finished = 0;
        SL.Update.UpdateFinish += _ => finished++;
        var update = SL.Update.Update();
        Pump(host, () => update.IsCompleted);

        Assert.True(update.IsCompletedSuccessfully);
        Assert.Equal(1, finished);
        Assert.Equal("OnUpdateFinish()", SL.Update.CheckResult);
        Assert.Equal([UpdateService.DownloadCompleteEvent], analytics.Events);
    }

    [Fact]
    public void Update_downloads_reports_progress_every_frame_installs_and_finishes()
    {
        var file = DownloadBench.Bytes(5096, 3);
        using var host = new BootedHost();
        using var peer = new HttpPeer(e => e.ServeFileAsync(file));
        var analytics = Record();
        var service = (UpdateService)SL.Update;
        var download = host.Harness.TempPath("download");
        var installed = false;
        service.Prepare([(peer.BaseUrl + "f", Path.Combine(download, "f"), DownloadBench.Md5(file))], 5096, () =>
        {
            installed = true;
            return Task.CompletedTask;
        });
        var counts = new List<(long, long, string)>();
        long lastBytes = 0;
        var progressFrames = 0;
        service.DownloadedFileCountChanged += (d, t, p) => counts.Add((d, t, p));
        service.DownloadedProgressChanged += (_, b) =>
        {
            lastBytes = b;
            progressFrames++;
        };

        var update = service.Update();
        Pump(host, () => update.IsCompleted);
        var framesAtEnd = progressFrames;
        host.Step(5);

        Assert.True(update.IsCompletedSuccessfully);
        Assert.True(installed);
        Assert.Equal("OnUpdateFinish()", service.CheckResult);
        Assert.Equal(5096, service.GetFileTotalSize(Path.Combine(download, "f")));
        Assert.Equal(5096, service.GetTotalSize());
        Assert.Equal(5096, lastBytes);
        Assert.Equal(counts.Count, progressFrames);
        Assert.True(counts.Count > 1);
        Assert.Equal((0L, 0L, ""), counts[0]);
        Assert.Equal((1L, 1L, Path.Combine(download, "f")), counts[^1]);
        Assert.Equal(framesAtEnd, progressFrames);
        Assert.Equal([UpdateService.DownloadCompleteEvent], analytics.Events);
    }

    /// <summary>A retry after a failed update reports its own bytes, not the failed one's on top of them.</summary>
    [Fact]
    public void An_update_run_again_after_a_failure_counts_its_progress_from_zero()
    {
        var file = DownloadBench.Bytes(5096, 3);
        var serveGood = false;
        using var host = new BootedHost(frameDelta: 0.05f);
        using var peer = new HttpPeer(e => Volatile.Read(ref serveGood) ? e.ServeFileAsync(file) : e.AnswerAsync(200, DownloadBench.Bytes(5096, 4)));
        var service = (UpdateService)SL.Update;
        var path = Path.Combine(host.Harness.TempPath("download"), "f");
        long lastBytes = 0;
        service.DownloadedProgressChanged += (_, b) => lastBytes = b;

        service.Prepare([(peer.BaseUrl + "f", path, DownloadBench.Md5(file))], 5096, null);
        var failed = service.Update();
        Pump(host, () => failed.IsCompleted);
        Assert.Equal("OnUpdateFail()", service.CheckResult);

        Volatile.Write(ref serveGood, true);
        service.Prepare([(peer.BaseUrl + "f", path, DownloadBench.Md5(file))], 5096, null);
        var retried = service.Update();
        Pump(host, () => retried.IsCompleted);
        host.Step();

        Assert.Equal("OnUpdateFinish()", service.CheckResult);
        Assert.Equal(5096, lastBytes);
        Assert.Equal(5096, service.GetFileTotalSize(path));
    }

    [Fact]
    public void A_failed_download_is_the_fail_outcome_and_a_failed_install_fails_the_task_with_no_outcome()
    {
        using var host = new BootedHost(frameDelta: 0.05f);
        using var peer = new HttpPeer(e => e.AnswerAsync(404, []));
        var service = (UpdateService)SL.Update;
        var folder = host.Harness.TempPath("download");
        var failures = 0;
        service.UpdateFail += _ => failures++;
        service.Prepare([(peer.BaseUrl + "missing", Path.Combine(folder, "missing"), "00")], 0, null);
        var update = service.Update();
        Pump(host, () => update.IsCompleted);
        Assert.True(update.IsCompletedSuccessfully);
        Assert.Equal(("OnUpdateFail()", 1), (service.CheckResult, failures));

        service.CheckResult = "before";
        service.Prepare([], 0, () => Task.FromException(new IOException("disk full")));
        var failing = service.Update();
        Pump(host, () => failing.IsCompleted);
        Assert.True(failing.IsFaulted);
        Assert.Equal("before", service.CheckResult);
    }

    [Fact]
    public void A_failing_subscriber_is_logged_and_the_others_still_hear_the_outcome()
    {
        using var host = new BootedHost();
        var heard = 0;
        SL.Update.UpdateFinish += _ => throw new InvalidOperationException("script error");
        SL.Update.UpdateFinish += _ => heard++;
        var update = SL.Update.Update();
        Pump(host, () => update.IsCompleted);

        Assert.True(update.IsCompletedSuccessfully);
        Assert.Equal(1, heard);
        Assert.Contains(host.Harness.Log.Lines(LogChannel.Error), l => l.Contains("script error", StringComparison.Ordinal));
    }

    [Fact]
    public void Scripts_parse_compare_and_equate_versions()
    {
        using var host = new BootedHost();
        var answers = SL.Lua!.DoString("""
            local AppVersion = CS.Framework.AppVersion
            local a, b = AppVersion.Parse("1.0.0+2", true), AppVersion.Parse("1.0.0+10", false)
            return AppVersion.Compare(a, b), a:CompareTo(b), a == AppVersion.Parse("1.0.0+2", true), a.BundleVersion,
              CS.Framework.ServiceUtil.VersionGreater("1.2.10", "1.2.9")
            """, "versions");
        Assert.Equal(new object?[] { -1L, -1L, true, "1.0", true }, answers);
    }

    private static RecordingAnalytics Record()
    {
        SL.Analytics = null;
        var analytics = new RecordingAnalytics();
        SL.Analytics = analytics;
        return analytics;
    }

    private static void Pump(BootedHost host, Func<bool> done)
    {
        for (var frame = 0; frame < 5000 && !done(); frame++)
        {
            host.Step();
            Thread.Sleep(1);
        }

        Assert.True(done(), string.Join("\n", host.Harness.Log.Entries.Select(e => e.Message)));
    }

    private sealed class RecordingAnalytics : IAnalyticsService
    {
        public List<string> Events { get; } = [];

        public void LogEvent(string eventName) => Events.Add(eventName);

        public void LogEvent(string eventName, IDictionary<string, object?> properties) => Events.Add(eventName);

        public void SetUser(string userId, string userName)
        {
        }
    }
}
