using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Framework.Network;

namespace Kestrune.Bench;

/// <summary>
/// Packets from a loopback peer through the receive loop and its locked queue to the dispatch
/// handler, 1 KiB bodies. The handler only counts, so the figure is the connection's own cost.
/// </summary>
[MemoryDiagnoser]
public class PacketBenchmarks
{
    private const int PacketsPerBatch = 1000;
    private const int BodyLength = 1024;

    private sealed class CountingEnvironment : IClientEnvironment
    {
        public int Received;

        public int FrontdPort => 0;

        public Action<byte[]>? FindResponseHandler() => _ => Received++;

        public void Post(string eventName)
        {
        }

        public DES CreateDes() => DES.Create();
    }

    private readonly CountingEnvironment _environment = new();
    private TcpListener _listener = null!;
    private TcpClient _tcp = null!;
    private Socket _peer = null!;
    private Client _client = null!;
    private byte[] _batch = null!;

    [GlobalSetup]
    public void Setup()
    {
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
