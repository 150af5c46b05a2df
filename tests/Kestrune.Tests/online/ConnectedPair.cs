using System.Net.Sockets;
using Kestrune.Tests.Online.Peer;

namespace Kestrune.Tests.Online;

/// <summary>A loopback peer with one plain TCP client connected to it.</summary>
internal sealed class ConnectedPair : IDisposable
{
    private ConnectedPair(LoopbackPeer peer, TcpClient tcp, PeerConnection server)
    {
        PeerListener = peer;
        Tcp = tcp;
        Server = server;
    }

    public LoopbackPeer PeerListener { get; }

    public TcpClient Tcp { get; }

    public PeerConnection Server { get; }

    public NetworkStream Stream => Tcp.GetStream();

    public static async Task<ConnectedPair> OpenAsync()
    {
        var peer = new LoopbackPeer();
        var tcp = new TcpClient { NoDelay = true };
        var accepting = peer.AcceptAsync();
        await tcp.ConnectAsync(System.Net.IPAddress.Loopback, peer.Port);
        return new ConnectedPair(peer, tcp, await accepting);
    }

    /// <summary>The same pair without awaiting, for tests whose thread is the engine's main thread.</summary>
    public static ConnectedPair Open()
    {
        var peer = new LoopbackPeer();
        var tcp = new TcpClient { NoDelay = true };
        tcp.Connect(System.Net.IPAddress.Loopback, peer.Port);
        return new ConnectedPair(peer, tcp, peer.AcceptPending());
    }

    public void Dispose()
    {
        Tcp.Dispose();
        PeerListener.Dispose();
    }
}
