using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Framework.Network;
using Framework.Scripting;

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

    private LuaVm _lua = null!;
    private LuaFunction _onResponse = null!;
    private TcpListener _listener = null!;
    private TcpClient _tcp = null!;
    private Socket _peer = null!;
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
        _client = new Client(new CountingEnvironment(packet =>
        {
            _onResponse.Call(packet);
            _received++;
        }));
        _client.Connect(_tcp.GetStream());
    }

    [GlobalSetup(Target = nameof(RawSocketFrame))]
    public void SetupRaw() => Setup();

    [GlobalCleanup]
    public void Cleanup()
    {
        _client?.Close();
        _peer.Dispose();
        _tcp.Dispose();
        _listener.Stop();
        _lua.Dispose();
    }

    [Benchmark(Baseline = true, Description = "raw socket read + Lua call, one frame's packets")]
    public int RawSocketFrame()
    {
        var sending = _peer.SendAsync(_batch);
        var stream = _tcp.GetStream();
        for (var i = 0; i < PacketsPerFrame; i++)
        {
            stream.ReadExactly(_frame);
            var body = _frame.AsSpan(NetTools.FrameHeaderLength).ToArray();
            _onResponse.Call(body);
        }

        sending.GetAwaiter().GetResult();
        return PacketsPerFrame;
    }

    [Benchmark(Description = "receive loop + DispatchResponse to Lua, one frame's packets")]
    public int ClientFrame()
    {
        var target = _received + PacketsPerFrame;
        var sending = _peer.SendAsync(_batch);
        while (_received < target) _client.DispatchResponse();
        sending.GetAwaiter().GetResult();
        return _received;
    }

    private void Setup()
    {
        _lua = new LuaVm();
        _lua.DoString("Network = { count = 0 }\nfunction Network.OnResponse(packet) Network.count = Network.count + #packet end", "chunk");
        _onResponse = _lua.GetFunction("Network.OnResponse")!;

        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _tcp = new TcpClient { NoDelay = true };
        var accepting = _listener.AcceptSocketAsync();
        _tcp.Connect(IPAddress.Loopback, ((IPEndPoint)_listener.LocalEndpoint).Port);
        _peer = accepting.GetAwaiter().GetResult();

        _frame = NetTools.Pack(RandomNumberGenerator.GetBytes(BodyLength));
        _batch = new byte[_frame.Length * PacketsPerFrame];
        for (var i = 0; i < PacketsPerFrame; i++) _frame.CopyTo(_batch, i * _frame.Length);
    }

    private sealed class CountingEnvironment(Action<byte[]> handler) : IClientEnvironment
    {
        public int FrontdPort => 0;

        public Action<byte[]>? FindResponseHandler() => handler;

        public void Post(string eventName)
        {
        }

        public System.Security.Cryptography.DES CreateDes() => System.Security.Cryptography.DES.Create();
    }
}
