using Framework;
using Framework.Service;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;

namespace Kestrune.Tests.Core;

[Collection("Engine")]
public sealed class RestartTests
{
    [Fact]
    public void Restart_sweeps_the_kept_objects_and_boots_afresh_once_the_locator_is_empty()
    {
        using var boot = HostBoot.Start();
        var kept = new SceneObject("Kept");
        SceneObject.KeepAlive(kept);
        boot.Harness.Log.Clear();
        boot.ClearStarts();

        AutoInitialize.Restart();

        Assert.True(boot.Harness.RunUntil(() => boot.Starts.Any(s => s.Service == "LuaService")));
        var messages = boot.Messages;
        // Every kept root but the host goes: those of the services, the bundle manager's and the frame-hook runner's too.
        Assert.Equal(["destroy:AssetBundleManager", "destroy:time_keeper", "destroy:ObjectPool", "destroy:EventSystem", "destroy:LuaUpdateRunner", "destroy:Kept", "destroy:Sacrificial Lamb"], messages.Where(m => m.StartsWith("destroy:", StringComparison.Ordinal)));
        Assert.False(kept.IsAlive);
        Assert.Equal(0, boot.Starts[0].Registered);
        Assert.Equal(20, boot.Starts.Count);
        Assert.True(LastIndex(messages, "MainService stop") < FirstIndex(messages, "AnalyticsService start"));
        Assert.DoesNotContain(boot.Harness.Log.Lines(LogChannel.Error), l => l.StartsWith("Duplicate ", StringComparison.Ordinal));
        Assert.Single(boot.HostObjects());
        Assert.Equal(17, SL.GetServiceCount());
    }

    [Fact]
    public void A_stop_that_throws_still_empties_the_locator_and_the_restart_completes()
    {
        using var boot = HostBoot.Start();
        var sink = new ThrowOnce("AudioService stop");
        EngineLog.AddSink(sink);
        try
        {
            boot.ClearStarts();

            AutoInitialize.Restart();

            Assert.True(boot.Harness.RunUntil(() => boot.Starts.Any(s => s.Service == "LuaService")));
            Assert.True(sink.Thrown);
            Assert.Equal(0, boot.Starts[0].Registered);
            Assert.Single(boot.HostObjects());
        }
        finally
        {
            EngineLog.RemoveSink(sink);
        }
    }

    [Fact]
    public void Restart_without_a_host_empties_the_locator_itself_and_boots()
    {
        using var boot = HostBoot.Start(scene: "Intro");
        boot.Harness.Engine.Scenes.Register("Main");
        SL.Event = new EventService();

        AutoInitialize.Restart();

        Assert.True(boot.Harness.RunUntil(() => boot.Starts.Any(s => s.Service == "LuaService")));
        Assert.Equal(0, boot.Starts[0].Registered);
        Assert.Single(boot.HostObjects());
    }

    [Fact]
    public void A_restart_during_the_boot_stops_that_boot_and_the_new_tree_alone_registers()
    {
        using var boot = HostBoot.Begin();
        Assert.DoesNotContain("after LuaService", boot.Messages);

        AutoInitialize.Restart();

        Assert.True(boot.Harness.RunUntil(() => AutoInitialize.Restarting.IsCompleted && boot.Messages.Contains("after LuaService")));
        boot.Harness.Step(30);
        AssertOneLiveTree(boot);
        var messages = boot.Messages.ToList();
        // Nothing of the stopped boot starts once its tree has stopped.
        int stop = messages.LastIndexOf("MainService stop");
        int restart = messages.LastIndexOf("AnalyticsService start");
        Assert.True(stop < restart);
        Assert.DoesNotContain(messages.Skip(stop + 1).Take(restart - stop - 1), m => m.EndsWith(" start", StringComparison.Ordinal) && !m.Contains(' ', StringComparison.Ordinal));
        Assert.Single(messages, "after LuaService");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Overlapping_restarts_leave_one_host_and_every_restart_completes(int secondAfterNewBoot)
    {
        using var boot = HostBoot.Start();
        boot.ClearStarts();

        AutoInitialize.Restart();
        var first = AutoInitialize.Restarting;
        if (secondAfterNewBoot == 1)
            Assert.True(boot.Harness.RunUntil(() => boot.Starts.Any(s => s.Service == "AnalyticsService")));
        AutoInitialize.Restart();
        var second = AutoInitialize.Restarting;

        Assert.True(boot.Harness.RunUntil(() => first.IsCompleted && second.IsCompleted && SL.GetServiceCount() == LiveTreeServices), $"{first.Status} {second.Status} {SL.GetServiceCount()} {boot.HostObjects().Count}\n" + string.Join("\n", boot.Messages.TakeLast(30).Concat(boot.Harness.Log.Lines(LogChannel.Error))));
        boot.Harness.Step(30);
        Assert.True(first.IsCompletedSuccessfully);
        Assert.True(second.IsCompletedSuccessfully);
        AssertOneLiveTree(boot);
    }

    // The host's 17, and the input service that the demo's scripts register once their tree runs.
    private const int LiveTreeServices = 18;

    private static void AssertOneLiveTree(HostBoot boot)
    {
        Assert.Single(boot.HostObjects());
        Assert.Equal(LiveTreeServices, SL.GetServiceCount());
        Assert.DoesNotContain(boot.Harness.Log.Lines(LogChannel.Error), l => l.StartsWith("Duplicate ", StringComparison.Ordinal));
        Assert.DoesNotContain(boot.Harness.Log.Lines(LogChannel.Error), l => l.Contains("Unhandled exception", StringComparison.Ordinal));
    }

    private static int FirstIndex(IReadOnlyList<string> lines, string line) => lines.ToList().IndexOf(line);

    private static int LastIndex(IReadOnlyList<string> lines, string line) => lines.ToList().LastIndexOf(line);

    /// <summary>Makes the first log line that ends with the text throw, as a failing stop would.</summary>
    private sealed class ThrowOnce(string ending) : ILogSink
    {
        public bool Thrown { get; private set; }

        public void Write(in LogEntry entry)
        {
            if (Thrown || !entry.Message.EndsWith(ending, StringComparison.Ordinal)) return;
            Thrown = true;
            throw new InvalidOperationException("stop failed");
        }
    }
}
