using Framework.Service;
using Kestrune.Platform.Diagnostics;
using Kestrune.Tests.Core;
using Kestrune.Tests.Online.Peer;

namespace Kestrune.Tests.Online;

/// <summary>
/// The connection in a booted host: real locator, bus, Lua VM service and network service. The test
/// thread is the engine's main thread, so nothing here awaits; frames are stepped instead.
/// </summary>
[Collection("Engine")]
public sealed class HostNetworkTests : IDisposable
{
    private const string Scripts =
        """
        received, fired = {}, {}
        Network = {}
        function Network.OnResponse(packet) table.insert(received, #packet) end
        package.loaded['Logic.EventSystem'] = { Fire = function(name) table.insert(fired, name) end }
        """;

    private readonly HostBoot _boot = HostBoot.Start();

    public void Dispose() => _boot.Dispose();

    [SkippableTheory]
    [InlineData("close", "network_close")]
    [InlineData("reset", "network_disconnect")]
    public void Packets_reach_Network_OnResponse_and_a_lost_connection_reaches_the_scripts_next_frame(string command, string fired)
    {
        // Bundle loads finish on worker threads in real time; give the boot frames until it is through or has failed.
        StepUntil(() => SL.Network is NetworkService || _boot.Harness.Log.Lines(LogChannel.Error).Count > 0, mustHold: false);
        Skip.If(SL.Network is not NetworkService, "the shipped content does not boot as far as the network service: " + BootError());
        SL.Lua!.DoString(Scripts, "chunk");
        var client = ((NetworkService)SL.Network).SocketCore!;
        using var pair = ConnectedPair.Open();
        client.Connect(pair.Stream);
        var serving = Task.Run(() => GameServer.ServeAsync(pair.Server));

        foreach (var body in new[] { new byte[1], new byte[2], new byte[3], System.Text.Encoding.UTF8.GetBytes(command) })
        {
            pair.Stream.Write(Framework.Network.NetTools.Pack(body));
        }

        StepUntil(() => client.ResponseLoop!.IsCompleted && serving.IsCompleted);
        client.DispatchResponse();
        Assert.Equal([1L, 2L, 3L], Lua<long>("received"));

        _boot.Harness.Step();
        Assert.Equal([fired], Lua<string>("fired"));
        _boot.Harness.Step();
        Assert.Single(Lua<string>("fired"));
        Assert.Null(serving.Exception);
    }

    private string BootError() =>
        _boot.Harness.Log.Lines(LogChannel.Error).FirstOrDefault()?.Split('\n')[0] ?? "no error logged";

    private IEnumerable<T> Lua<T>(string table) =>
        SL.Lua!.DoString("return table.unpack(" + table + ")", "chunk").Cast<T>().ToArray();

    // The peer and the receive loop run on worker threads; frames are stepped until they are done.
    private void StepUntil(Func<bool> done, bool mustHold = true)
    {
        for (var frame = 0; frame < 10_000 && !done(); frame++)
        {
            _boot.Harness.Step();
            Thread.Sleep(1);
        }

        if (mustHold) Assert.True(done(), "the wait ran out of frames");
    }
}
