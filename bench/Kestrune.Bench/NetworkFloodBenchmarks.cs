using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Framework.Network;

namespace Kestrune.Bench;

/// <summary>
/// A server that sends 1 KiB packets flat out for the whole run, faster than the game reads. Before each
/// measured frame, one frame's time (1/60 s) passes; the frame's DispatchResponse into a Lua
/// "Network.OnResponse" is what is timed. The client stops reading at its queue bound, so the frame time
/// stays bounded (the first batch's client drained until the queue was empty, which never happened). The
/// baseline reads as many packets as one bounded frame hands over straight off the flooded socket and
/// calls the same Lua function.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class NetworkFloodBenchmarks
{
    private const int BodyLength = 1024;
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 60);

    private LuaPacketScript _script = null!;
    private LoopbackLink _link = null!;
    private Client? _client;
    private byte[] _frame = null!;
    private CancellationTokenSource _flooding = null!;
    private int _received;
    private int _frames;

    [GlobalSetup]
    public void Setup()
    {
        _script = new LuaPacketScript();
        _link = new LoopbackLink();
        _frame = NetTools.Pack(RandomNumberGenerator.GetBytes(BodyLength));
        var batch = new byte[_frame.Length * 256];
        for (var i = 0; i < 256; i++) _frame.CopyTo(batch, i * _frame.Length);

        _flooding = new CancellationTokenSource();
        var token = _flooding.Token;
        _ = Task.Run(async () =>
        {
            while (!token.IsCancellationRequested) await _link.Peer.SendAsync(batch, token);
        });
    }

    [GlobalSetup(Target = nameof(FloodedFrame))]
    public void SetupClient()
    {
        Setup();
        _client = HandlerEnvironment.Connect(_link.Client.GetStream(), packet =>
        {
            _script.Call(packet);
            _received++;
        });
    }

    // The rest of the frame: rendering and the game's own work, while the server goes on sending.
    [IterationSetup]
    public void RestOfFrame() => Thread.Sleep(FrameTime);

    [GlobalCleanup]
    public void Cleanup()
    {
        _flooding.Cancel();
        if (_frames > 0) Console.WriteLine($"// flooded frames: {_received / _frames} packets each, {_received * 60L / _frames} packets/s at 60 fps");
        _client?.Close();
        _link.Dispose();
        _script.Dispose();
    }

    [Benchmark(Baseline = true, Description = "raw socket read + Lua call, 4096 flooded packets")]
    public int RawSocketFrame()
    {
        var stream = _link.Client.GetStream();
        for (var i = 0; i < Client.MaxQueuedPackets; i++)
        {
            stream.ReadExactly(_frame);
            _script.Call(_frame.AsSpan(NetTools.FrameHeaderLength).ToArray());
        }

        return Client.MaxQueuedPackets;
    }

    [Benchmark(Description = "flooded frame: receive loop + DispatchResponse to Lua")]
    public int FloodedFrame()
    {
        var before = _received;
        _client!.DispatchResponse();
        _frames++;
        return _received - before;
    }
}
