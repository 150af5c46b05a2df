using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Framework.Network;

namespace Kestrune.Bench;

/// <summary>
/// One game frame's share of a steady packet stream at 60 frames per second: the packets of 1/60 s
/// arrive from a loopback peer and one <see cref="Client.DispatchResponse"/> call hands them to a Lua
/// "Network.OnResponse". The time per operation is what the stream adds to a frame. The baseline reads
/// the same frames straight off the socket on the calling thread and calls the same Lua function: the
/// raw cost of the bytes and the Lua calls, without the receive loop and its queue.
/// </summary>
[MemoryDiagnoser]
public class NetworkLoadBenchmarks
{
    private const int FramesPerSecond = 60;
    private const int BodyLength = 1024;

    private LuaPacketScript _script = null!;
    private LoopbackLink _link = null!;
    private Client _client = null!;
    private byte[] _batch = null!;
    private byte[] _frame = null!;
    private int _received;

    [Params(50_000, 150_000)]
    public int PacketsPerSecond { get; set; }

    private int PacketsPerFrame => PacketsPerSecond / FramesPerSecond;

    [GlobalSetup(Target = nameof(ClientFrame))]
    public void SetupClient()
    {
        Setup();
        _client = HandlerEnvironment.Connect(_link.Client.GetStream(), packet =>
        {
            _script.Call(packet);
            _received++;
        });
    }

    [GlobalSetup(Target = nameof(RawSocketFrame))]
    public void SetupRaw() => Setup();

    [GlobalCleanup]
    public void Cleanup()
    {
        _client?.Close();
        _link.Dispose();
        _script.Dispose();
    }

    [Benchmark(Baseline = true, Description = "raw socket read + Lua call, one frame's packets")]
    public int RawSocketFrame()
    {
        var sending = _link.Peer.SendAsync(_batch);
        var stream = _link.Client.GetStream();
        for (var i = 0; i < PacketsPerFrame; i++)
        {
            stream.ReadExactly(_frame);
            var body = _frame.AsSpan(NetTools.FrameHeaderLength).ToArray();
            _script.Call(body);
        }

        sending.GetAwaiter().GetResult();
        return PacketsPerFrame;
    }

    [Benchmark(Description = "receive loop + DispatchResponse to Lua, one frame's packets")]
    public int ClientFrame()
    {
        var target = _received + PacketsPerFrame;
        var sending = _link.Peer.SendAsync(_batch);
        while (_received < target) _client.DispatchResponse();
        sending.GetAwaiter().GetResult();
        return _received;
    }

    private void Setup()
    {
        _script = new LuaPacketScript();

        _link = new LoopbackLink();

        _frame = NetTools.Pack(RandomNumberGenerator.GetBytes(BodyLength));
        _batch = new byte[_frame.Length * PacketsPerFrame];
        for (var i = 0; i < PacketsPerFrame; i++) _frame.CopyTo(_batch, i * _frame.Length);
    }
}
