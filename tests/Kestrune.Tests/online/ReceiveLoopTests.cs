using System.Text;
using Framework.Network;
using Kestrune.Platform.Diagnostics;
using Kestrune.TestPeer;

namespace Kestrune.Tests.Online;

[Collection("Engine")]
public sealed class ReceiveLoopTests : IDisposable
{
    private readonly RecordingEnvironment _environment = new();
    private readonly List<(string Body, int Thread)> _received = [];

    public ReceiveLoopTests()
    {
        EngineLog.ResetCapture();
        _environment.Handler = packet => _received.Add((Encoding.UTF8.GetString(packet), Environment.CurrentManagedThreadId));
    }

    public void Dispose() => EngineLog.ResetCapture();

    [Fact]
    public async Task Packets_reach_the_handler_in_order_on_the_dispatching_thread()
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(_environment);
        client.Connect(pair.Stream);

        await pair.Server.WriteAsync([.. Frame("one"), .. Frame(""), .. Frame("three")]);
        await Eventually.TrueAsync(() => client.QueuedPacketCount == 3, "three packets are queued");

        var thread = Environment.CurrentManagedThreadId;
        client.DispatchResponse();

        Assert.Equal([("one", thread), ("", thread), ("three", thread)], _received);
        Assert.Equal(0, client.QueuedPacketCount);
    }

    [Fact]
    public async Task Echoed_packets_come_back_through_the_game_server()
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(_environment);
        client.Connect(pair.Stream);
        var serving = GameServer.ServeAsync(pair.Server);

        await pair.Stream.WriteAsync(NetTools.Pack("ping"u8.ToArray()));
        await pair.Stream.WriteAsync(NetTools.Pack(new byte[5000]));
        await Eventually.TrueAsync(() => client.QueuedPacketCount == 2, "both echoes are queued");
        client.DispatchResponse();

        Assert.Equal(["ping", new string('\0', 5000)], _received.Select(r => r.Body));
        await pair.Stream.WriteAsync(NetTools.Pack("close"u8.ToArray()));
        await serving;
    }

    [Fact]
    public async Task A_throwing_handler_leaves_the_packets_behind_it_queued()
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(_environment);
        var calls = 0;
        _environment.Handler = packet =>
        {
            if (calls++ == 0) throw new InvalidOperationException("script error");
            _received.Add((Encoding.UTF8.GetString(packet), 0));
        };
        client.Connect(pair.Stream);

        await pair.Server.WriteAsync([.. Frame("a"), .. Frame("b"), .. Frame("c")]);
        await Eventually.TrueAsync(() => client.QueuedPacketCount == 3, "three packets are queued");

        Assert.Throws<InvalidOperationException>(client.DispatchResponse);
        Assert.Equal(2, client.QueuedPacketCount);
        client.DispatchResponse();
        Assert.Equal(["b", "c"], _received.Select(r => r.Body));
    }

    [Fact]
    public void DispatchResponse_before_any_Connect_does_nothing()
    {
        new Client(_environment).DispatchResponse();
        Assert.Empty(_received);
    }

    [Fact]
    public async Task The_peer_closing_between_packets_posts_one_network_close()
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(_environment);
        client.Connect(pair.Stream);

        await pair.Server.WriteAsync(Frame("last"));
        pair.Server.Close();
        await Eventually.TrueAsync(() => _environment.Posts.Count > 0, "the loop has ended");

        Assert.Equal(["network_close"], _environment.Posts);
        Assert.Contains(EngineLog.Capture.Lines(LogChannel.Warning), l => l.EndsWith("[Warning] connection close", StringComparison.Ordinal));
        client.DispatchResponse();
        Assert.Equal(["last"], _received.Select(r => r.Body));
    }

    [Fact]
    public async Task A_reset_posts_network_disconnect()
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(_environment);
        client.Connect(pair.Stream);
        var serving = GameServer.ServeAsync(pair.Server);

        await pair.Stream.WriteAsync(NetTools.Pack("reset"u8.ToArray()));
        await serving;
        await Eventually.TrueAsync(() => _environment.Posts.Count > 0, "the loop has ended");

        Assert.Equal(["network_disconnect"], _environment.Posts);
        Assert.Contains(EngineLog.Capture.Lines(LogChannel.Warning), l => l.EndsWith("[Warning] IOException", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_close_the_client_made_itself_posts_nothing(bool callCloseFirst)
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(_environment);
        client.Connect(pair.Stream);
        await pair.Server.WriteAsync(Frame("x"));
        await Eventually.TrueAsync(() => client.QueuedPacketCount == 1, "the loop is reading");

        if (callCloseFirst) client.Close();
        pair.Tcp.Dispose();
        await Eventually.TrueAsync(() => EngineLog.Capture.Contains("client close connect"), "the loop has ended");

        Assert.Empty(_environment.Posts);
        Assert.Empty(EngineLog.Capture.Lines(LogChannel.Warning));
    }

    [Fact]
    public async Task A_cancelled_loop_drops_the_next_packet_and_posts_nothing_when_the_peer_then_closes()
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(_environment);
        client.Connect(pair.Stream);

        var loop = client.ResponseLoop!;
        client.Close();
        await pair.Server.WriteAsync(Frame("late"));
        pair.Server.Close();
        await loop.WaitAsync(LoopbackPeer.Patience);

        Assert.Equal(0, client.QueuedPacketCount);
        Assert.Empty(_environment.Posts);
    }

    [Fact]
    public async Task A_new_Connect_retires_the_loop_of_the_old_stream()
    {
        using var old = await ConnectedPair.OpenAsync();
        using var current = await ConnectedPair.OpenAsync();
        var client = new Client(_environment);
        client.Connect(old.Stream);
        var oldLoop = client.ResponseLoop!;
        client.Connect(current.Stream);

        await old.Server.WriteAsync(Frame("stale"));
        old.Server.Close();
        await current.Server.WriteAsync(Frame("fresh"));
        await oldLoop.WaitAsync(LoopbackPeer.Patience);
        await Eventually.TrueAsync(() => client.QueuedPacketCount == 1, "the new loop has queued its packet");

        client.DispatchResponse();
        Assert.Equal(["fresh"], _received.Select(r => r.Body));
        Assert.Empty(_environment.Posts);
    }

    private static byte[] Frame(string body) => PeerConnection.Frame(Encoding.UTF8.GetBytes(body));
}
