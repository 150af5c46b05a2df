using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Framework.Network;
using Kestrune.Platform.Diagnostics;
using Kestrune.TestPeer;

namespace Kestrune.Tests.Online;

[Collection("Engine")]
public sealed class GatewayTests : IDisposable
{
    public GatewayTests() => EngineLog.ResetCapture();

    public void Dispose() => EngineLog.ResetCapture();

    /// <summary>Starts a client's gateway step against the peer and answers once its location line has arrived.</summary>
    private static async Task<(Client Client, Task<TcpClient?> Connecting, PeerConnection Gateway)> BeginGatewayStepAsync(LoopbackPeer peer)
    {
        var client = new Client(new RecordingEnvironment { FrontdPort = peer.Port });
        var accepting = peer.AcceptAsync();
        var connecting = client.FrontdConnect("127.0.0.1", "loc", 5000);
        var gateway = await accepting;
        await gateway.ReadLineAsync();
        return (client, connecting, gateway);
    }

    [Theory]
    [InlineData("zone-3/player", "zone-3/player\n")]
    [InlineData("zone-3/player\n", "zone-3/player\n")]
    [InlineData("", "\n")]
    public async Task The_location_goes_out_as_one_line_and_4100_hands_over_the_client(string location, string sent)
    {
        using var peer = new LoopbackPeer();
        var client = new Client(new RecordingEnvironment { FrontdPort = peer.Port });

        var accepting = peer.AcceptAsync();
        var connecting = client.FrontdConnect("127.0.0.1", location, 5000);
        var gateway = await accepting;
        Assert.Equal(sent.TrimEnd('\n'), await gateway.ReadLineAsync());
        await gateway.WriteAsync("4100"u8.ToArray());

        using var tcp = await connecting;
        Assert.NotNull(tcp);
        Assert.True(tcp.Connected);
        tcp.Dispose();
        Assert.Empty(await gateway.ReadRemainingAsync());

        var lines = EngineLog.Capture.Lines(LogChannel.Normal);
        Assert.Contains(lines, l => l.EndsWith($"[Info] [Frontd] Connecting to frontd 127.0.0.1:{peer.Port}", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("[Info] [Frontd] Connected to frontd", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("[Info] [Frontd] frontd redirect success", StringComparison.Ordinal));
        Assert.Empty(EngineLog.Capture.Lines(LogChannel.Warning));
    }

    [Fact]
    public async Task A_challenge_in_the_same_segment_as_the_answer_is_left_for_the_handshake()
    {
        using var peer = new LoopbackPeer();
        var challenge = RandomNumberGenerator.GetBytes(24);
        var (client, connecting, gateway) = await BeginGatewayStepAsync(peer);
        await gateway.WriteAsync(Encoding.UTF8.GetBytes("4100" + LoginServer.ChallengeLine(challenge) + "\n"));

        using var tcp = await connecting;
        Assert.NotNull(tcp);
        var serving = LoginServer.ContinueAfterChallengeAsync(gateway, challenge);
        await client.CreateAuthenticationAsync(tcp.GetStream(), "token");
        Assert.True((await serving).ProofVerified);
    }

    [Theory]
    [InlineData("4101")]
    [InlineData("4000")]
    [InlineData("41")]
    [InlineData("")]
    public async Task Any_other_answer_gives_nothing_closes_the_client_and_logs_no_line(string answer)
    {
        using var peer = new LoopbackPeer();
        var (client, connecting, gateway) = await BeginGatewayStepAsync(peer);
        await gateway.WriteAsync(Encoding.ASCII.GetBytes(answer));
        if (answer.Length < 4) gateway.Close();

        Assert.Null(await connecting);
        if (answer.Length == 4) Assert.True(await gateway.SeesEndOfStreamAsync());
        Assert.DoesNotContain(EngineLog.Capture.Lines(LogChannel.Normal), l => l.Contains("redirect success", StringComparison.Ordinal));
        Assert.Empty(EngineLog.Capture.Lines(LogChannel.Warning));
    }

    [Fact]
    public async Task A_refused_connection_gives_nothing_with_one_warning()
    {
        int port;
        using (var probe = new LoopbackPeer()) port = probe.Port;
        var client = new Client(new RecordingEnvironment { FrontdPort = port });

        Assert.Null(await client.FrontdConnect("127.0.0.1", "loc", 5000));

        var warning = Assert.Single(EngineLog.Capture.Lines(LogChannel.Warning));
        Assert.Contains("SocketException", warning);
        Assert.DoesNotContain(EngineLog.Capture.Lines(LogChannel.Normal), l => l.Contains("Connected to frontd", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task A_connection_that_does_not_finish_in_time_gives_nothing_with_the_time_out_warning()
    {
        // A listener that never accepts: once its backlog is full the kernel stops answering, so
        // the next attempt hangs until our time-out.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            var full = false;
            for (var i = 0; i < 16 && !full; i++)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(filler);
                full = !filler.ConnectAsync(IPAddress.Loopback, port).Wait(300);
            }

            Skip.IfNot(full, "this kernel keeps accepting connections into a full backlog");

            EngineLog.ResetCapture();
            var client = new Client(new RecordingEnvironment { FrontdPort = port });
            Assert.Null(await client.FrontdConnect("127.0.0.1", "loc", 200));

            var warning = Assert.Single(EngineLog.Capture.Lines(LogChannel.Warning));
            Assert.Contains("TimeoutException: 连接127.0.0.1超时，切换到备用服务器", warning);
        }
        finally
        {
            foreach (var filler in fillers) filler.Dispose();
        }
    }

    [Fact]
    public async Task A_gateway_that_resets_during_the_exchange_gives_nothing_with_frontd_exception()
    {
        using var peer = new LoopbackPeer();
        var (client, connecting, gateway) = await BeginGatewayStepAsync(peer);
        gateway.Reset();

        Assert.Null(await connecting);
        Assert.StartsWith("frontd exception", StripStamp(Assert.Single(EngineLog.Capture.Lines(LogChannel.Warning))));
    }

    [Fact]
    public async Task A_gateway_step_still_waiting_when_the_client_is_disposed_gives_nothing_and_closes_its_socket()
    {
        using var peer = new LoopbackPeer();
        var (client, connecting, gateway) = await BeginGatewayStepAsync(peer);

        // The service stops (a restart) while the gateway has not answered yet.
        client.Dispose();

        Assert.Null(await connecting.WaitAsync(LoopbackPeer.Patience));
        Assert.True(await gateway.SeesEndOfStreamAsync());
        Assert.Empty(EngineLog.Capture.Lines(LogChannel.Warning));
    }

    [Fact]
    public async Task An_answer_later_than_the_time_out_gives_nothing_and_closes_its_socket()
    {
        using var peer = new LoopbackPeer();
        var client = new Client(new RecordingEnvironment { FrontdPort = peer.Port });
        var accepting = peer.AcceptAsync();
        var connecting = client.FrontdConnect("127.0.0.1", "loc", 300);
        var gateway = await accepting;
        await gateway.ReadLineAsync();

        // The scripts waited as long as they were told to and moved on; nobody would own this socket.
        Assert.Null(await connecting.WaitAsync(LoopbackPeer.Patience));
        await gateway.WriteAsync(Encoding.ASCII.GetBytes("4100"));

        Assert.True(await gateway.SeesEndOfStreamAsync());
        var warning = StripStamp(Assert.Single(EngineLog.Capture.Lines(LogChannel.Warning)));
        Assert.StartsWith("frontd exceptionSystem.TimeoutException: The gateway 127.0.0.1 did not answer within 300 ms.", warning);
        Assert.DoesNotContain(EngineLog.Capture.Lines(LogChannel.Normal), l => l.Contains("redirect success", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(70000)]
    [InlineData(-1)]
    public async Task A_port_no_socket_can_have_gives_nothing_with_one_warning(int port)
    {
        var client = new Client(new RecordingEnvironment { FrontdPort = port });

        Assert.Null(await client.FrontdConnect("127.0.0.1", "loc", 1000));

        Assert.Contains("ArgumentOutOfRangeException", Assert.Single(EngineLog.Capture.Lines(LogChannel.Warning)), StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_address_that_is_no_host_name_gives_nothing_with_one_warning()
    {
        var client = new Client(new RecordingEnvironment { FrontdPort = 1 });

        Assert.Null(await client.FrontdConnect(null!, "loc", 1000));

        Assert.Single(EngineLog.Capture.Lines(LogChannel.Warning));
    }

    [Fact]
    public void CheckDns_answers_true_for_a_name_that_resolves_and_false_with_a_warning_otherwise()
    {
        var client = new Client(new RecordingEnvironment());

        Assert.True(client.CheckDns("localhost"));
        Assert.Empty(EngineLog.Capture.Lines(LogChannel.Warning));

        Assert.False(client.CheckDns(new string('a', 300)));
        Assert.Single(EngineLog.Capture.Lines(LogChannel.Warning));
    }

    private static string StripStamp(string line) => line[(line.IndexOf("[Warning] ", StringComparison.Ordinal) + "[Warning] ".Length)..];
}
