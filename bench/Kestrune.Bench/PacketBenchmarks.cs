using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Framework.Network;
using Framework.Scripting;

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

    private sealed class CountingEnvironment(Action<byte[]>? script) : IClientEnvironment
    {
        public int Received;

        public int FrontdPort => 0;

        public Action<byte[]>? FindResponseHandler() => packet =>
        {
            script?.Invoke(packet);
            Received++;
        };

        public void Post(string eventName)
        {
        }

        public DES CreateDes() => DES.Create();
    }

    private CountingEnvironment _environment = null!;
    private LuaVm? _lua;
    private TcpListener _listener = null!;
    private TcpClient _tcp = null!;
    private Socket _peer = null!;
    private Client _client = null!;
    private byte[] _batch = null!;

    [Params("host counter", "Lua Network.OnResponse")]
    public string Handler { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        Action<byte[]>? script = null;
        if (Handler.StartsWith("Lua", StringComparison.Ordinal))
        {
            _lua = new LuaVm();
            _lua.DoString("Network = { count = 0 }\nfunction Network.OnResponse(packet) Network.count = Network.count + 1 end", "chunk");
            var onResponse = _lua.GetFunction("Network.OnResponse")!;
            script = packet => onResponse.Call(packet);
        }

        _environment = new CountingEnvironment(script);

        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _tcp = new TcpClient();
        var accepting = _listener.AcceptSocketAsync();
        _tcp.Connect(IPAddress.Loopback, ((IPEndPoint)_listener.LocalEndpoint).Port);
        _peer = accepting.GetAwaiter().GetResult();

        var frame = NetTools.Pack(RandomNumberGenerator.GetBytes(BodyLength));
        _batch = new byte[frame.Length * PacketsPerBatch];
        for (var i = 0; i < PacketsPerBatch; i++) frame.CopyTo(_batch, i * frame.Length);

        _client = new Client(_environment);
        _client.Connect(_tcp.GetStream());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Close();
        _peer.Dispose();
        _tcp.Dispose();
        _listener.Stop();
        if (_lua is not null && _lua.GetInPath<long>("Network.count") != _environment.Received)
        {
            throw new InvalidOperationException("The Lua counter missed packets.");
        }

        _lua?.Dispose();
    }

    [Benchmark(Description = "1 KiB packets, peer to dispatch handler", OperationsPerInvoke = PacketsPerBatch)]
    public int PeerToHandler()
    {
        var target = _environment.Received + PacketsPerBatch;
        var sending = _peer.SendAsync(_batch);
        while (_environment.Received < target) _client.DispatchResponse();
        sending.GetAwaiter().GetResult();
        return _environment.Received;
    }
}
