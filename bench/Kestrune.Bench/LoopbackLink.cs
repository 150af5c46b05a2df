using System.Net;
using System.Net.Sockets;

namespace Kestrune.Bench;

/// <summary>A client socket connected to a peer socket over 127.0.0.1, for the packet benchmarks.</summary>
internal sealed class LoopbackLink : IDisposable
{
    private readonly TcpListener _listener;

    public LoopbackLink()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Client = new TcpClient { NoDelay = true };
        var accepting = _listener.AcceptSocketAsync();
        Client.Connect(IPAddress.Loopback, ((IPEndPoint)_listener.LocalEndpoint).Port);
        Peer = accepting.GetAwaiter().GetResult();
    }

    public TcpClient Client { get; }

    public Socket Peer { get; }

    public void Dispose()
    {
        Peer.Dispose();
        Client.Dispose();
        _listener.Stop();
    }
}
