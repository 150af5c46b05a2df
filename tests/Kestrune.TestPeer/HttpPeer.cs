using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrune.TestPeer;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with keep-alive, for the downloader's tests, its benchmark
/// and the demo's self-update. Each request goes to the handler, which answers it (or breaks the
/// answer on purpose). Counts the connections open at once and the requests per path.
/// </summary>
public sealed class HttpPeer : IAsyncDisposable, IDisposable
{
    private const int MaxHeaderBytes = 16 * 1024;

    private readonly TcpListener _listener;
    private readonly Func<HttpExchange, Task> _handler;
    private readonly CancellationTokenSource _stopping = new();
    private readonly ConcurrentDictionary<string, int> _attempts = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly ConcurrentQueue<string> _ranges = new();
    private readonly List<Socket> _sockets = [];
    private readonly List<Task> _sessions = [];
    private readonly Task _accepting;
    private int _open;
    private int _maxOpen;
    private int _connections;

    /// <param name="port">0 takes a free port.</param>
    public HttpPeer(Func<HttpExchange, Task> handler, int port = 0)
    {
        _handler = handler;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start(256);
        _accepting = AcceptLoopAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The base URL, ending with "/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    /// <summary>The most connections that were open at one time.</summary>
    public int MaxOpenConnections => Volatile.Read(ref _maxOpen);

    public int Connections => Volatile.Read(ref _connections);

    /// <summary>Every request's path, in arrival order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>The "Range" header of every request that had one, in arrival order.</summary>
    public IReadOnlyList<string> Ranges => _ranges.ToArray();

    public int RequestsFor(string path) => _attempts.GetValueOrDefault(path);

    /// <summary>A handler serving the files below <paramref name="folder"/> with ranges, 404 for anything else.</summary>
    public static Func<HttpExchange, Task> ServeFolder(string folder)
    {
        var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        return exchange =>
        {
            var relative = Uri.UnescapeDataString(exchange.Path.TrimStart('/'));
            var full = Path.GetFullPath(Path.Combine(root, relative));
            return full.StartsWith(root, StringComparison.Ordinal) && File.Exists(full)
                ? exchange.ServeFileAsync(File.ReadAllBytes(full))
                : exchange.AnswerAsync(404, []);
        };
    }

    /// <summary>Stops the peer from a thread that must not await (its own waits never need that thread).</summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (_stopping.IsCancellationRequested) return;
        await _stopping.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        Task[] pending;
        lock (_sockets)
        {
            foreach (var socket in _sockets) socket.Close();
            pending = [_accepting, .. _sessions];
        }

        try
        {
            await Task.WhenAll(pending).WaitAsync(LoopbackPeer.Patience).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Sessions end with their sockets; a stuck handler is not waited for beyond the patience.
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stopping.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                return;
            }

            socket.NoDelay = true;
            lock (_sockets)
            {
                _sockets.Add(socket);
                _sessions.Add(Task.Run(() => ServeAsync(socket)));
            }
        }
    }

    private async Task ServeAsync(Socket socket)
    {
        Interlocked.Increment(ref _connections);
        var open = Interlocked.Increment(ref _open);
        for (var max = Volatile.Read(ref _maxOpen); open > max; max = Volatile.Read(ref _maxOpen))
            if (Interlocked.CompareExchange(ref _maxOpen, open, max) == max) break;

        try
        {
            await using var stream = new NetworkStream(socket, ownsSocket: true);
            var reader = new HeadReader(stream);
            while (!_stopping.IsCancellationRequested)
            {
                var head = await reader.ReadHeadAsync(_stopping.Token).ConfigureAwait(false);
                if (head is null) return;
                var (path, headers) = head.Value;
                _requests.Enqueue(path);
                if (headers.TryGetValue("Range", out var range)) _ranges.Enqueue(range);
                var attempt = _attempts.AddOrUpdate(path, 1, static (_, n) => n + 1);
                var exchange = new HttpExchange(stream, path, headers, attempt, _stopping.Token);
                await _handler(exchange).ConfigureAwait(false);
                if (exchange.Closed) return;
            }
        }
        catch (Exception)
        {
            // A client that goes away mid-answer ends its session; nothing to report.
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    }

    /// <summary>Reads request heads (GET only, no request bodies) from a keep-alive connection.</summary>
    private sealed class HeadReader(NetworkStream stream)
    {
        private readonly byte[] _buffer = new byte[MaxHeaderBytes];
        private int _filled;

        public async Task<(string Path, Dictionary<string, string> Headers)?> ReadHeadAsync(CancellationToken cancel)
        {
            while (true)
            {
                var end = _buffer.AsSpan(0, _filled).IndexOf("\r\n\r\n"u8);
                if (end >= 0)
                {
                    var text = Encoding.ASCII.GetString(_buffer, 0, end);
                    _buffer.AsSpan(end + 4, _filled - end - 4).CopyTo(_buffer);
                    _filled -= end + 4;
                    return Parse(text);
                }

                if (_filled == _buffer.Length) return null;
                var read = await stream.ReadAsync(_buffer.AsMemory(_filled), cancel).ConfigureAwait(false);
                if (read == 0) return null;
                _filled += read;
            }
        }

        private static (string, Dictionary<string, string>) Parse(string head)
        {
            var lines = head.Split("\r\n");
            var target = lines[0].Split(' ') is { Length: >= 2 } parts ? parts[1] : "/";
            var query = target.IndexOf('?');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                var colon = line.IndexOf(':');
                if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }

            return (query < 0 ? target : target[..query], headers);
        }
    }
}
