using System.Text;
using Framework;
using Framework.Network;
using Framework.Service;
using Kestrune.Platform.Diagnostics;
using Kestrune.Tests.Online.Peer;

namespace Kestrune.Tests.Online;

[Collection("Engine")]
public sealed class NetworkServiceTests : IDisposable
{
    private const string DisconnectChunk = "require 'Logic.EventSystem'.Fire('network_disconnect')";
    private const string CloseChunk = "require 'Logic.EventSystem'.Fire('network_close')";

    private readonly RecordingLuaVm _lua = new();
    private readonly NetworkService _service = new();

    public NetworkServiceTests()
    {
        HostStatics.Reset();
        EngineLog.ResetCapture();
        SL.Event = new EventService();
        SL.Lua = _lua;
    }

    public void Dispose()
    {
        _service.SocketCore?.Dispose();
        HostStatics.Reset();
        EngineLog.ResetCapture();
    }

    [Fact]
    public async Task The_client_exists_once_the_service_has_started_and_the_login_members_answer_completed_tasks()
    {
        Assert.Null(_service.SocketCore);
        await StartAsync();
        Assert.NotNull(_service.SocketCore);
        Assert.True(_service.LoginAsync("token")!.IsCompletedSuccessfully);
        Assert.True(_service.LogoutAsync()!.IsCompletedSuccessfully);
    }

    [Fact]
    public async Task Posts_from_a_worker_thread_become_one_script_event_on_the_next_frame()
    {
        await StartAsync();
        _service.OnServiceUpdate();
        Assert.Empty(_lua.Chunks);

        await Task.Run(() =>
        {
            SL.Event.Post("network_close");
            SL.Event.Post("network_close");
        });
        Assert.Empty(_lua.Chunks);

        var mainThread = Environment.CurrentManagedThreadId;
        _service.OnServiceUpdate();
        Assert.Equal([(CloseChunk, "chunk", mainThread)], _lua.Chunks);

        _service.OnServiceUpdate();
        Assert.Single(_lua.Chunks);
    }

    [Fact]
    public async Task Disconnect_runs_before_close_and_a_failing_script_costs_neither()
    {
        await StartAsync();
        _lua.Fails = chunk => chunk == DisconnectChunk;

        await Task.Run(() =>
        {
            Assert.True(SL.Event.Post("network_close"));
            Assert.True(SL.Event.Post("network_disconnect"));
        });
        _service.OnServiceUpdate();

        Assert.Equal([DisconnectChunk, CloseChunk], _lua.Chunks.Select(c => c.Chunk));
        Assert.Contains(EngineLog.Capture.Lines(LogChannel.Error), l => l.Contains("script error", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_peer_that_closes_reaches_the_scripts_through_the_bus_on_the_next_frame()
    {
        await StartAsync();
        using var pair = await ConnectedPair.OpenAsync();
        var client = _service.SocketCore!;
        client.Connect(pair.Stream);

        await pair.Server.WriteAsync(PeerConnection.Frame("bye"u8.ToArray()));
        pair.Server.Close();
        await client.ResponseLoop!.WaitAsync(LoopbackPeer.Patience);

        // No "Network.OnResponse" in this VM: the packet is dropped without effect.
        client.DispatchResponse();
        Assert.Equal(0, client.QueuedPacketCount);

        _service.OnServiceUpdate();
        Assert.Equal([CloseChunk], _lua.Chunks.Select(c => c.Chunk));
    }

    [Fact]
    public async Task The_stop_retires_the_receive_loop()
    {
        await StartAsync();
        using var pair = await ConnectedPair.OpenAsync();
        var client = _service.SocketCore!;
        client.Connect(pair.Stream);

        _service.OnServiceStop();
        pair.Server.Close();
        await client.ResponseLoop!.WaitAsync(LoopbackPeer.Patience);

        _service.OnServiceUpdate();
        Assert.Empty(_lua.Chunks);
    }

    [Fact]
    public async Task The_gateway_port_comes_from_the_current_configuration()
    {
        using var peer = new LoopbackPeer();
        var client = new Client();
        await Assert.ThrowsAsync<InvalidOperationException>(() => client.FrontdConnect("127.0.0.1", "loc", 1000));

        AppConst.Config = new AppConfig("[Config]\nFrontdPort = " + peer.Port + "\n");
        var accepting = peer.AcceptAsync();
        var connecting = client.FrontdConnect("127.0.0.1", "loc", 5000);
        var gateway = await accepting;
        await gateway.ReadLineAsync();
        await gateway.WriteAsync(Encoding.ASCII.GetBytes("4100"));

        using var tcp = await connecting;
        Assert.NotNull(tcp);
    }

    private async Task StartAsync()
    {
        await _service.OnServiceStart();
        await _service.OnServiceStartAsync();
    }
}
