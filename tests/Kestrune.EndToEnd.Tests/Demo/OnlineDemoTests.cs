using System.Collections.Concurrent;
using Framework;
using Kestrune.EndToEnd.Tests.Desktop;
using Kestrune.TestPeer;

namespace Kestrune.EndToEnd.Tests.Demo;

/// <summary>The shipped scripts' online path against the test peer: gateway, login, one request and its answer.</summary>
[Collection("Engine")]
public sealed class OnlineDemoTests(PackagedContent content) : IClassFixture<PackagedContent>
{
    private const string Answered = "network response 1: 19 bytes";

    // The peer answers in real time on worker threads; frames are stepped with a pause so the wait is bounded in time too.
    private const int MaxFrames = 5_000;

    [Fact]
    public async Task A_config_naming_the_peer_logs_in_sends_one_request_and_the_answer_reaches_Network_OnResponse()
    {
        var peerLog = new ConcurrentQueue<string>();
        await using var peer = new OnlinePeer(log: peerLog.Enqueue);
        using (var demo = new DemoHost(content.Path, () => WriteConfig(peer.ConfigLines)))
        {
            Assert.True(RunUntil(demo, () => demo.Count(Answered) == 1), Report(demo, peerLog));
            demo.Harness.Step(30);

            var messages = demo.Messages;
            Assert.Contains("game server: logged in at 127.0.0.1:" + peer.Port, messages);
            Assert.Contains("game server: answered with 19 bytes", messages);
            Assert.True(messages.ToList().IndexOf("game server: logged in at 127.0.0.1:" + peer.Port) < messages.ToList().IndexOf(Answered));
            Assert.Equal(1, demo.Count(Answered));
            Assert.Contains("demo: 4 orbs spawned", messages);
            Assert.Empty(demo.Errors);
            Assert.Empty(demo.Warnings);
        }

        var login = Assert.Single(peer.Logins);
        Assert.Equal(new PeerLogin(OnlinePeer.DefaultLocation, ProofVerified: true, TokenAccepted: true), login);
        Assert.Equal(1, peer.Requests);
        Assert.Contains(peerLog, l => l.EndsWith("request 1, 19 bytes: echoed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("the gateway refuses the location", "somewhere-else", OnlinePeer.DefaultToken, true, "the gateway at {0} did not let us in; the demo runs offline")]
    [InlineData("nothing listens on the port", OnlinePeer.DefaultLocation, OnlinePeer.DefaultToken, false, "the gateway at {0} did not let us in; the demo runs offline")]
    [InlineData("the login server refuses the token", OnlinePeer.DefaultLocation, "someone-else", true, "connection lost; the demo runs offline")]
    public async Task A_failed_login_is_one_script_warning_and_the_demo_goes_on(string why, string location, string peerToken, bool peerListens, string warning)
    {
        var peer = new OnlinePeer(token: peerToken);
        var port = peer.Port;
        var lines = peer.ConfigLines.Select(l => l.StartsWith("LoginServerAddress=", StringComparison.Ordinal) ? "LoginServerAddress=" + location : l).ToArray();
        if (!peerListens) await peer.DisposeAsync();

        try
        {
            using var demo = new DemoHost(content.Path, () => WriteConfig(lines));
            Assert.True(RunUntil(demo, () => ScriptWarnings(demo).Any()), why + "\n" + Report(demo, []));
            demo.Harness.Step(30);

            Assert.Equal("game server: " + string.Format(System.Globalization.CultureInfo.InvariantCulture, warning, "127.0.0.1:" + port), Assert.Single(ScriptWarnings(demo)));
            Assert.Contains("demo: 4 orbs spawned", demo.Messages);
            Assert.Equal(0, demo.Count(Answered));
            Assert.Empty(demo.Errors);
            Assert.DoesNotContain(peer.Logins, l => l.IsValid);
        }
        finally
        {
            await peer.DisposeAsync();
        }
    }

    [Fact]
    public async Task Packets_that_arrive_with_the_close_reach_Network_OnResponse_before_the_client_goes()
    {
        byte[][] farewell = [[1, 2, 3], new byte[1024], [9]];
        await using var peer = new OnlinePeer(farewell: farewell);
        using var demo = new DemoHost(content.Path, () => WriteConfig(peer.ConfigLines));

        // No frame runs between the packets' arrival and the close, and the close is raised before the scripts'
        // frame: the order in which a close posted in mid-frame meets them. The network service raises it once
        // more on the next frame, and a disconnect may come with it: still one loss.
        Assert.True(RunUntil(demo, () => demo.Messages.Any(m => m.StartsWith("game server: logged in", StringComparison.Ordinal))), Report(demo, []));
        Assert.True(SpinWait.SpinUntil(() => demo.Warnings.Any(w => w.EndsWith("[Warning] connection close", StringComparison.Ordinal)), LoopbackPeer.Patience), Report(demo, []));
        Framework.Service.SL.Lua!.DoString("local events = require 'Logic.EventSystem' events.Fire('network_close') events.Fire('network_disconnect')", "chunk");
        demo.Harness.Step(30);

        var messages = demo.Messages.ToList();
        Assert.Equal(
            ["network response 1: 3 bytes", "network response 2: 1024 bytes", "network response 3: 1 bytes"],
            messages.Where(m => m.StartsWith("network response ", StringComparison.Ordinal)));
        Assert.Equal("game server: connection lost; the demo runs offline", Assert.Single(ScriptWarnings(demo)));
        Assert.Empty(demo.Errors);
    }

    public static TheoryData<string, byte[]> BadConfigs => new()
    {
        { "garbage", [0x00, 0xFF, 0x13, 0x37, (byte)'?', (byte)'\n'] },
        { "empty", [] },
        { "a byte-order mark before the section", [0xEF, 0xBB, 0xBF, .. "[Config]\nAppVersion=0.1.0\n"u8.ToArray()] },
        { "a truncated encrypted text", System.Text.Encoding.ASCII.GetBytes(AppConfig.Encrypt("[Config]\nAppVersion=0.1.0\n"u8.ToArray())[..10]) },
    };

    [Theory]
    [MemberData(nameof(BadConfigs))]
    public void A_bad_config_in_the_data_folder_is_one_error_naming_the_file_and_the_demo_runs_offline(string why, byte[] config)
    {
        using var demo = new DemoHost(content.Path, () =>
        {
            Directory.CreateDirectory(Util.DataPath);
            File.WriteAllBytes(Util.DataPath + "config.txt", config);
        });

        Assert.True(demo.RunUntilLogged("demo: 4 orbs spawned"), why + "\n" + Report(demo, []));

        var error = Assert.Single(demo.Errors);
        Assert.Contains("config.txt (" + Util.DataPath + "config.txt) is not a configuration: ", error, StringComparison.Ordinal);
        Assert.EndsWith("; the demo runs offline", error, StringComparison.Ordinal);
        Assert.DoesNotContain(demo.Messages, m => m.StartsWith("game server:", StringComparison.Ordinal));
    }

    private static IEnumerable<string> ScriptWarnings(DemoHost demo) =>
        demo.Warnings.Select(w => w[(w.IndexOf("[Warning] ", StringComparison.Ordinal) + "[Warning] ".Length)..]).Where(w => w.StartsWith("game server: ", StringComparison.Ordinal));

    private static void WriteConfig(IEnumerable<string> lines)
    {
        Directory.CreateDirectory(Util.DataPath);
        File.WriteAllLines(Util.DataPath + "config.txt", ["[Config]", "AppVersion=0.1.0", "AssetVersion=1", .. lines.Skip(1)]);
    }

    private static bool RunUntil(DemoHost demo, Func<bool> done)
    {
        for (var frame = 0; frame < MaxFrames && !done(); frame++)
        {
            demo.Harness.Step();
            Thread.Sleep(1);
        }

        return done();
    }

    private static string Report(DemoHost demo, IEnumerable<string> peerLog) =>
        string.Join("\n", demo.Messages.Concat(demo.Warnings).Concat(demo.Errors).Concat(peerLog.Select(l => "peer: " + l)));
}
