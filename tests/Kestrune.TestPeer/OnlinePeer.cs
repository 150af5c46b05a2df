using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Kestrune.TestPeer;

/// <summary>
/// The game server as a client meets it, on one 127.0.0.1 listener: each connection passes the
/// gateway (the expected location line, answered "4100"), the login handshake, the token line
/// (decrypted under the session key and compared with the expected token), then the echo game
/// server. Serves any number of clients until disposed; tokens and keys never reach the log.
/// </summary>
public sealed class OnlinePeer : IAsyncDisposable
{
    public const string DefaultLocation = "kestrune-demo";

    public const string DefaultToken = "demo-player";

    private const int ChallengeLength = 16;

    private static readonly byte[] Accepted = "4100"u8.ToArray();

    // Any answer but "4100" is a refusal; this one says the location is unknown.
    private static readonly byte[] UnknownLocation = "4104"u8.ToArray();

    private readonly LoopbackPeer _listener;
    private readonly string _location;
    private readonly byte[] _token;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Lock _lock = new();
    private readonly List<PeerLogin> _logins = [];
    private readonly List<Task> _sessions = [];
    private readonly Task _accepting;
    private readonly IReadOnlyList<byte[]>? _farewell;
    private int _requests;
    private int _disposed;

    /// <param name="port">0 takes a free port.</param>
    /// <param name="log">Called from worker threads, one line per login, request and ended session.</param>
    /// <param name="farewell">Bodies sent unasked right after a valid login, in one write with the close behind them; null serves the echo game server.</param>
    public OnlinePeer(int port = 0, Action<string>? log = null, string location = DefaultLocation, string token = DefaultToken, IReadOnlyList<byte[]>? farewell = null)
    {
        _farewell = farewell;
        _location = location;
        _token = Encoding.UTF8.GetBytes(token);
        _log = log ?? (static _ => { });
        _listener = new LoopbackPeer(port: port);
        _accepting = AcceptLoopAsync();
    }

    public int Port => _listener.Port;

    /// <summary>The "[Config]" lines that point a client at this peer.</summary>
    public IReadOnlyList<string> ConfigLines =>
        ["[Config]", "FrontdAddress=127.0.0.1", "FrontdPort=" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "LoginServerAddress=" + _location];

    public IReadOnlyList<PeerLogin> Logins
    {
        get
        {
            lock (_lock) return _logins.ToArray();
        }
    }

    /// <summary>Frames received from logged-in clients, over all sessions.</summary>
    public int Requests => Volatile.Read(ref _requests);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _stopping.CancelAsync();

        // Closing the sockets ends reads that wait with their own patience.
        _listener.Dispose();
        Task[] pending;
        lock (_lock) pending = [_accepting, .. _sessions];
        try
        {
            await Task.WhenAll(pending).WaitAsync(LoopbackPeer.Patience);
        }
        catch (TimeoutException)
        {
            // Every session ends on its own within its patience; nothing more to wait for.
        }

        _stopping.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (true)
        {
            PeerConnection connection;
            try
            {
                connection = await _listener.AcceptAsync(_stopping.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException && _stopping.IsCancellationRequested)
            {
                return;
            }

            lock (_lock) _sessions.Add(Task.Run(() => ServeAsync(connection)));
        }
    }

    private async Task ServeAsync(PeerConnection connection)
    {
        var client = connection.RemoteEndPoint;
        try
        {
            var location = await connection.ReadLineAsync();
            if (location != _location)
            {
                _log($"{client}: gateway refused unknown location \"{location}\"");
                await connection.WriteAsync(UnknownLocation);
                connection.Close();
                return;
            }

            await connection.WriteAsync(Accepted);
            var outcome = await LoginServer.RunAsync(connection, RandomNumberGenerator.GetBytes(ChallengeLength));
            var tokenLine = await connection.ReadLineAsync();
            var login = new PeerLogin(location, outcome.ProofVerified, outcome.ProofVerified && TokenMatches(outcome.SessionKey, tokenLine));
            lock (_lock) _logins.Add(login);
            _log($"{client}: login at \"{location}\": proof {(login.ProofVerified ? "verified" : "REJECTED")}, token {(login.TokenAccepted ? "accepted" : "REJECTED")}");
            if (!login.IsValid)
            {
                connection.Close();
                return;
            }

            if (_farewell is not null)
            {
                await connection.WriteAsync([.. _farewell.SelectMany(PeerConnection.Frame)]);
                connection.Close();
                _log($"{client}: sent {_farewell.Count} farewell frames and closed");
                return;
            }

            await GameServer.ServeAsync(connection, body => Answering(client, body), _stopping.Token);
            _log($"{client}: connection ended");
        }
        catch (Exception e) when (!_stopping.IsCancellationRequested)
        {
            _log($"{client}: session ended: {e.GetType().Name}: {e.Message}");
        }
        catch
        {
            // Stopping: the sockets were closed under the session on purpose.
        }
    }

    private void Answering(string client, byte[] body)
    {
        var number = Interlocked.Increment(ref _requests);
        var text = Encoding.UTF8.GetString(body);
        var answer = text switch
        {
            GameServer.CloseCommand => "closing the connection",
            GameServer.ResetCommand => "resetting the connection",
            _ => "echoed",
        };
        _log($"{client}: request {number}, {body.Length} bytes: {answer}");
    }

    private bool TokenMatches(byte[] sessionKey, string tokenLine)
    {
        try
        {
            return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(LoginServer.DecryptToken(sessionKey, tokenLine)), _token);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }
}
