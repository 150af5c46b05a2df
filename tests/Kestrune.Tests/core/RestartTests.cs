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
        Assert.Equal(["destroy:AssetBundleManager", "destroy:time_keeper", "destroy:ObjectPool", "destroy:LuaUpdateRunner", "destroy:Kept", "destroy:Sacrificial Lamb"], messages.Where(m => m.StartsWith("destroy:", StringComparison.Ordinal)));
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
