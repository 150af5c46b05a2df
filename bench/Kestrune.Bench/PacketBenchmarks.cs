using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Framework.Network;

namespace Kestrune.Bench;

/// <summary>
/// Packets from a loopback peer through the receive loop and its locked queue to the dispatch
/// handler, 1 KiB bodies: once to a host counter (the connection's own cost) and once to a Lua
/// "Network.OnResponse" that counts them.
/// </summary>
[MemoryDiagnoser]
public class PacketBenchmarks
{
    private const int PacketsPerBatch = 1000;
    private const int BodyLength = 1024;

    private LuaPacketScript? _script;
    private LoopbackLink _link = null!;
    private Client _client = null!;
    private byte[] _batch = null!;
    private int _received;

    [Params("host counter", "Lua Network.OnResponse")]
    public string Handler { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        Action<byte[]>? script = null;
        if (Handler.StartsWith("Lua", StringComparison.Ordinal))
        {
            _script = new LuaPacketScript();
            script = _script.Call;
        }

        _link = new LoopbackLink();
        var frame = NetTools.Pack(RandomNumberGenerator.GetBytes(BodyLength));
        _batch = new byte[frame.Length * PacketsPerBatch];
        for (var i = 0; i < PacketsPerBatch; i++) frame.CopyTo(_batch, i * frame.Length);

        _client = HandlerEnvironment.Connect(_link.Client.GetStream(), packet =>
        {
            script?.Invoke(packet);
            _received++;
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Close();
        _link.Dispose();
        if (_script is not null && _script.Count != _received)
        {
            throw new InvalidOperationException("The Lua counter missed packets.");
        }

        _script?.Dispose();
    }

    [Benchmark(Description = "1 KiB packets, peer to dispatch handler", OperationsPerInvoke = PacketsPerBatch)]
    public int PeerToHandler()
    {
        var target = _received + PacketsPerBatch;
        var sending = _link.Peer.SendAsync(_batch);
        while (_received < target) _client.DispatchResponse();
        sending.GetAwaiter().GetResult();
        return _received;
    }
}
