using Framework;
using Framework.Network;
using Kestrune.Platform.Testing;
using Kestrune.TestPeer;

namespace Kestrune.Tests.Online;

[Collection("Engine")]
public sealed class MainThreadTests
{
    [Fact]
    public void The_gateway_step_and_the_handshake_resume_on_the_main_thread()
    {
        using var harness = new EngineHarness();
        harness.Start();
        using var peer = new LoopbackPeer();
        AppConst.Config = new AppConfig("[Config]\nFrontdPort=" + peer.Port + "\n");
        var challenge = "main-thread challenge"u8.ToArray();

        // The peer runs off the engine's context, like a real server.
        LoginOutcome? outcome = null;
        var serving = Task.Run(async () =>
        {
            var connection = await peer.AcceptAsync();
            await connection.ReadLineAsync();
            await connection.WriteAsync("4100"u8.ToArray());
            outcome = await LoginServer.RunAsync(connection, challenge);
        });

        var client = new Client();
        var resumedOn = new List<int>();
        async Task ScriptAsync()
        {
            using var tcp = await client.FrontdConnect("127.0.0.1", "loc", 5000);
            resumedOn.Add(Environment.CurrentManagedThreadId);
            await client.CreateAuthenticationAsync(tcp!.GetStream(), "token");
            resumedOn.Add(Environment.CurrentManagedThreadId);
        }

        var script = ScriptAsync();
        for (var frame = 0; frame < 10_000 && !(script.IsCompleted && serving.IsCompleted); frame++)
        {
            harness.Step();
            Thread.Sleep(1);
        }

        Assert.Null(script.Exception);
        Assert.Null(serving.Exception);
        Assert.True(outcome?.ProofVerified);
        Assert.Equal([harness.Engine.MainThreadId, harness.Engine.MainThreadId], resumedOn);
    }
}
