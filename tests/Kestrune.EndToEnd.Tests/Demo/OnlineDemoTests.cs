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
