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
        var stream = pair.Stream;
        client.Connect(stream);
        await pair.Server.WriteAsync(Frame("x"));
        await Eventually.TrueAsync(() => client.QueuedPacketCount == 1, "the loop is reading");

        if (callCloseFirst) client.Close();
        pair.Tcp.Dispose();

        // What tells the loop that a read of zero bytes was this side's own close, not the peer's.
        Assert.False(stream.CanRead);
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

    [Fact]
    public async Task A_zero_byte_read_after_the_clients_own_dispose_posts_nothing()
    {
        using var stream = new EmptyOnDisposeStream();
        var client = new Client(_environment);
        client.Connect(stream);
        await Eventually.TrueAsync(() => stream.Reading, "the loop is reading");

        stream.Dispose();
        await client.ResponseLoop!.WaitAsync(LoopbackPeer.Patience);

        Assert.Empty(_environment.Posts);
        Assert.Empty(EngineLog.Capture.Lines(LogChannel.Warning));
        Assert.True(EngineLog.Capture.Contains("client close connect"));
    }

    [Fact]
    public async Task Closing_our_own_socket_under_a_reading_loop_never_posts_across_many_sessions()
    {
        for (var session = 0; session < 200; session++)
        {
            using var pair = await ConnectedPair.OpenAsync();
            var client = new Client(_environment);
            client.Connect(pair.Stream);
            if (session % 2 == 0) await pair.Server.WriteAsync(Frame("x"));

            pair.Tcp.Dispose();
            await client.ResponseLoop!.WaitAsync(LoopbackPeer.Patience);
        }

        Assert.Empty(_environment.Posts);
        Assert.Empty(EngineLog.Capture.Lines(LogChannel.Warning));
    }

    [Fact]
    public async Task DispatchResponse_hands_over_only_the_packets_queued_when_it_starts()
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(_environment);

        // While "a" is handled, "c" arrives; it waits for the next call.
        _environment.Handler = packet =>
        {
            _received.Add((Encoding.UTF8.GetString(packet), 0));
            if (_received.Count == 1)
            {
                pair.Server.WriteAsync(Frame("c")).Wait();
                Assert.True(SpinWait.SpinUntil(() => client.QueuedPacketCount == 2, LoopbackPeer.Patience));
            }
        };
        client.Connect(pair.Stream);
        await pair.Server.WriteAsync([.. Frame("a"), .. Frame("b")]);
        await Eventually.TrueAsync(() => client.QueuedPacketCount == 2, "two packets are queued");
        client.DispatchResponse();

        Assert.Equal(["a", "b"], _received.Select(r => r.Body));
        Assert.Equal(1, client.QueuedPacketCount);
        client.DispatchResponse();
        Assert.Equal(["a", "b", "c"], _received.Select(r => r.Body));
    }

    [Theory]
    [InlineData(64, Client.MaxQueuedBytes)]
    [InlineData(100_000, 64 * 1024)]
    public async Task A_flood_stops_at_the_queue_bound_and_every_packet_still_arrives_in_order(int maxPackets, long maxBytes)
    {
        const int Bound = 64;
        const int Total = 20_000;
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(_environment, maxPackets, maxBytes);
        var seen = 0;
        _environment.Handler = packet => Assert.Equal(seen++, BitConverter.ToInt32(packet));
        client.Connect(pair.Stream);
        var body = new byte[1024];
        var flood = Task.Run(async () =>
        {
            for (var i = 0; i < Total; i++)
            {
                BitConverter.TryWriteBytes(body, i);
                await pair.Server.WriteAsync(PeerConnection.Frame(body));
            }
        });

        // 20 MiB is far more than the sockets buffer: the flood can only finish once the client reads again.
        await Eventually.TrueAsync(() => client.QueuedPacketCount == Bound, "the queue is full");
        await Task.Delay(200);
        Assert.Equal(Bound, client.QueuedPacketCount);
        Assert.False(flood.IsCompleted);

        var largestCall = 0;
        while (seen < Total)
        {
            var before = seen;
            client.DispatchResponse();
            largestCall = Math.Max(largestCall, seen - before);
            if (seen == before) await Task.Delay(1);
        }

        await flood.WaitAsync(LoopbackPeer.Patience);
        Assert.InRange(largestCall, 1, Bound);
        Assert.Empty(_environment.Posts);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    public async Task Close_then_Connect_on_the_same_stream_hands_every_frame_to_the_new_loop(int sentBeforeClose)
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(_environment);
        client.Connect(pair.Stream);
        var frames = Enumerable.Range(0, 200).SelectMany(i => Frame("frame " + i)).ToArray();

        // Part of the first frame may already sit in the old loop's hands when it is closed.
        await pair.Server.WriteAsync(frames[..sentBeforeClose]);
        await Task.Delay(50);
        client.Close();
        client.Connect(pair.Stream);
        await pair.Server.WriteAsync(frames[sentBeforeClose..]);

        await Eventually.TrueAsync(() => client.QueuedPacketCount == 200, "all frames are queued");
        client.DispatchResponse();
        Assert.Equal(Enumerable.Range(0, 200).Select(i => "frame " + i), _received.Select(r => r.Body));
        Assert.Empty(_environment.Posts);
    }

    [Fact]
    public async Task Many_reconnects_on_one_stream_while_it_streams_lose_and_split_no_frame()
    {
        using var pair = await ConnectedPair.OpenAsync();
        var client = new Client(_environment);
        client.Connect(pair.Stream);
        var frames = Enumerable.Range(0, 2000).Select(i => Frame("frame " + i)).ToArray();
        var streaming = Task.Run(async () =>
        {
            foreach (var frame in frames)
            {
                await pair.Server.WriteAsync(frame[..3]);
                await pair.Server.WriteAsync(frame[3..]);
            }
        });

        while (!streaming.IsCompleted)
        {
            client.Close();
            client.Connect(pair.Stream);
            client.DispatchResponse();
            await Task.Delay(1);
        }

        await Eventually.TrueAsync(() => { client.DispatchResponse(); return _received.Count >= 2000; }, "every frame is handed over");
        Assert.Equal(Enumerable.Range(0, 2000).Select(i => "frame " + i), _received.Select(r => r.Body));
    }

    private static byte[] Frame(string body) => PeerConnection.Frame(Encoding.UTF8.GetBytes(body));
}
