using System.Net;
using System.Net.Sockets;

namespace Kestrune.Tests.Online.Peer;

/// <summary>
/// A listener on 127.0.0.1 that plays the gateway, the login server or the game server for one
/// test. It never talks to anything but the loopback interface and every wait it makes is bounded.
/// </summary>
internal sealed class LoopbackPeer : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly TcpListener _listener;
    private readonly List<PeerConnection> _connections = [];

    public LoopbackPeer(int backlog = 8)
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start(backlog);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public async Task<PeerConnection> AcceptAsync()
    {
        using var patience = new CancellationTokenSource(Patience);
        var socket = await _listener.AcceptSocketAsync(patience.Token);
        var connection = new PeerConnection(socket);
        lock (_connections) _connections.Add(connection);
        return connection;
    }

    /// <summary>Takes a connection that is already pending, without awaiting (for tests on the engine's own thread).</summary>
    public PeerConnection AcceptPending()
    {
        if (!_listener.Server.Poll((int)Patience.TotalMicroseconds, System.Net.Sockets.SelectMode.SelectRead))
        {
            throw new TimeoutException("no connection arrived");
        }

        var connection = new PeerConnection(_listener.AcceptSocket());
        lock (_connections) _connections.Add(connection);
        return connection;
    }

    public void Dispose()
    {
        _listener.Stop();
        lock (_connections)
        {
            foreach (var connection in _connections) connection.Dispose();
        }
    }
}
