using Framework.Service;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.Core;

[Collection("Engine")]
public sealed class LocatorTests
{
    [Fact]
    public void A_miss_hands_out_the_same_null_service_and_warns_at_every_lookup()
    {
        using var harness = new EngineHarness();

        var first = SL.Time;
        var second = SL.Time;

        Assert.IsType<NullTimeService>(first);
        Assert.Same(first, second);
        Assert.Equal(0f, first.Fps);
        Assert.False(first.IsPausing);
        Assert.Equal(2, harness.Log.Lines(LogChannel.Warning).Count(l => l.EndsWith("[Warning] Using NullTimeService", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_lua_vm_and_analytics_have_no_null_service_and_log_nothing()
    {
        using var harness = new EngineHarness();

        Assert.Null(SL.Lua);
        Assert.Null(SL.Analytics);
        Assert.Empty(harness.Log.Entries);
    }

    [Fact]
    public void Registering_over_an_entry_logs_the_qualified_interface_and_the_newer_wins()
    {
        using var harness = new EngineHarness();
        var older = new TimeService();
        var newer = new TimeService();

        SL.Time = older;
        SL.Time = newer;

        Assert.Same(newer, SL.Time);
        Assert.Equal(["Duplicate Framework.Service.ITimeService"], harness.Log.Lines(LogChannel.Error));
        Assert.Equal(1, SL.GetServiceCount());
    }

    [Fact]
    public void Registering_nothing_removes_the_entry()
    {
        using var harness = new EngineHarness();
        SL.UI = new UIService();
        SL.Lua = new LuaVmService();

        SL.UI = null;
        SL.Lua = null;
        SL.Lua = null;

        Assert.Equal(0, SL.GetServiceCount());
        Assert.IsType<NullUIService>(SL.UI);
        Assert.Null(SL.Lua);
        Assert.Empty(harness.Log.Lines(LogChannel.Error));
    }

    [Fact]
    public void Each_interface_has_its_own_entry()
    {
        using var harness = new EngineHarness();

        SL.Event = new EventService();
        SL.Audio = new AudioService();
        SL.Scene = new SceneService();

        Assert.Equal(3, SL.GetServiceCount());
        Assert.IsType<NullSystemService>(SL.System);
    }

    [Fact]
    public void Clearing_keeps_the_null_services()
    {
        using var harness = new EngineHarness();
        var nullBus = SL.Event;
        SL.Event = new EventService();

        SL.ClearService();

        Assert.Equal(0, SL.GetServiceCount());
        Assert.Same(nullBus, SL.Event);
    }

    [Fact]
    public void A_worker_thread_lookup_stays_consistent_while_the_main_thread_registers()
    {
        using var harness = new EngineHarness();
        using var stop = new CancellationTokenSource();
        using var looking = new ManualResetEventSlim();
        var lookups = 0;
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    Assert.NotNull(SL.Event);
                    lookups++;
                    looking.Set();
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                looking.Set();
            }
        });
        worker.Start();
        // On a busy machine the worker may not be scheduled before the registrations are over; the
        // lookups only race the registrations once it is running.
        looking.Wait();

        for (var i = 0; i < 2000; i++)
        {
            SL.Event = new EventService();
            SL.Time = new TimeService();
            if (i % 3 == 0) SL.ClearService();
            else SL.Event = null;
        }
        stop.Cancel();

        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
        Assert.Null(failure);
        Assert.True(lookups > 0);
    }
}
