using Framework.Network;
using Framework.Scripting;
using Kestrune.TestPeer;

namespace Kestrune.Tests.Online;

// Its VM writes to the process-wide engine log, which the engine collection's tests read.
[Collection("Engine")]
public sealed class LuaDispatchTests : IDisposable
{
    private readonly LuaVm _lua = new();

    public LuaDispatchTests() =>
        _lua.DoString(
            """
            Network = { lengths = {} }
            function Network.OnResponse(packet)
              if #packet == 2 and #Network.lengths == 1 and not Network.failed then
                Network.failed = true
                error("handler failed once")
              end
              table.insert(Network.lengths, #packet)
            end
            """,
            "chunk");

    public void Dispose() => _lua.Dispose();

    [Fact]
    public async Task Packets_reach_the_script_in_order_and_a_script_error_keeps_the_rest_queued()
    {
        using var pair = await ConnectedPair.OpenAsync();
        var onResponse = _lua.GetFunction("Network.OnResponse")!;
        var client = new Client(new RecordingEnvironment { Handler = packet => onResponse.Call(packet) });
        client.Connect(pair.Stream);

        await pair.Server.WriteAsync([.. PeerConnection.Frame([1]), .. PeerConnection.Frame([1, 2]), .. PeerConnection.Frame([1, 2, 3])]);
        await Eventually.TrueAsync(() => client.QueuedPacketCount == 3, "three packets are queued");

        Assert.Throws<LuaScriptException>(client.DispatchResponse);
        Assert.Equal(1, client.QueuedPacketCount);
        client.DispatchResponse();

        Assert.Equal([1L, 3L], _lua.DoString("return Network.lengths[1], Network.lengths[2]", "chunk").Cast<long>());
        Assert.Equal(0, client.QueuedPacketCount);
    }
}
