using Framework;
using Framework.Scripting;
using Framework.Service;

namespace Kestrune.Tests.runtime;

[Collection("Engine")]
public sealed class EventServiceTests : IDisposable
{
    private readonly BootedHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_handle_and_its_name_address_the_same_handlers()
    {
        var calls = 0;
        Func<EventArgs, bool> handler = _ => ++calls > 0;
        Assert.True(NotiConst.UpdateFinish.Register(handler));
        Assert.True(SL.Event.Post("UpdateFinish"));
        Assert.True(NotiConst.UpdateFinish.Post());
        Assert.Equal(2, calls);

        Assert.True(SL.Event.Unregister("UpdateFinish", handler));
        NotiConst.UpdateFinish.Post();
        Assert.Equal(2, calls);

        Assert.True(NotiConst.UpdateFinish.Equals("UpdateFinish"));
        Assert.True(NotiConst.UpdateFinish.Equals(new EventType("UpdateFinish")));
        Assert.False(NotiConst.UpdateFinish.Equals(null));
        Assert.Equal("UpdateFinish".GetHashCode(), NotiConst.UpdateFinish.GetHashCode());
        string name = SystemEvent.SceneLoaded;
        Assert.Equal("SceneLoaded", name);
    }

    [Fact]
    public void The_stop_discards_every_handler()
    {
        var calls = 0;
        SystemEvent.Pause.Register(_ => ++calls > 0);
        ((EventService)SL.Event).OnServiceStop();
        Assert.True(SL.Event.Post("Pause"));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_worker_post_runs_a_script_handler_on_the_main_thread_at_the_next_frame()
    {
        using var lua = new LuaVm();
        lua.DoString("calls = 0", "chunk");
        var script = lua.LoadString<Func<EventArgs, bool>>("calls = calls + 1 return true", "onClose");
        var hostThread = 0;
        SL.Event.Register("network_close", _ =>
        {
            hostThread = Environment.CurrentManagedThreadId;
            return true;
        });
        SL.Event.Register("network_close", script);

        var bus = SL.Event;
        var worker = new Thread(() => bus.Post("network_close"));
        worker.Start();
        worker.Join();

        Assert.NotEqual(_host.Harness.Engine.MainThreadId, hostThread);
        Assert.Equal(0, lua.GetInPath<long>("calls"));
        _host.Step();
        Assert.Equal(1, lua.GetInPath<long>("calls"));

        SL.Event.Post("network_close");  // on the main thread it runs at once
        Assert.Equal(2, lua.GetInPath<long>("calls"));
    }

    [Fact]
    public void A_worker_post_runs_a_handler_registered_by_the_host_scripts_on_the_main_thread()
    {
        SL.Lua!.DoString("""
            local SL = CS.Framework.Service.SL
            workerCalls = 0
            workerOnMain = true
            onWorkerClose = function(e)
              workerCalls = workerCalls + 1
              workerOnMain = workerOnMain and CS.Kestrune.Platform.Loop.Engine.Current.IsMainThread
              return true
            end
            SL.Event:Register("network_close", onWorkerClose)
            """, "chunk");

        var bus = SL.Event;
        var worker = new Thread(() => bus.Post("network_close"));
        worker.Start();
        worker.Join();

        Assert.Equal(0L, SL.Lua.GetInPath<long>("workerCalls"));
        _host.Step();
        Assert.Equal(1L, SL.Lua.GetInPath<long>("workerCalls"));
        Assert.True(SL.Lua.GetInPath<bool>("workerOnMain"));
        SL.Lua.DoString("CS.Framework.Service.SL.Event:Unregister(\"network_close\", onWorkerClose)", "chunk");
    }
}
