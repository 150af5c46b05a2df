using System.Net;

namespace Kestrune.Platform.Http;

/// <summary>
/// The HTTP client's process-wide settings and the one connection pool every request shares.
/// The per-server limit is kept by the request layer itself: a request waits for a slot before it
/// is sent, so its time-out never counts the wait for a connection.
/// </summary>
public static class HttpSettings
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, ServerSlots> Servers = new(StringComparer.OrdinalIgnoreCase);
    private static HttpClient? _client;
    private static int _maxConnectionPerServer = 6;
    private static int _minReadBufferSize = 4096;

    /// <summary>Requests in flight at once to one scheme, host and port.</summary>
    public static int MaxConnectionPerServer
    {
        get => _maxConnectionPerServer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            lock (Gate)
            {
                _maxConnectionPerServer = value;
                foreach (var slots in Servers.Values) slots.Limit = value;
            }
        }
    }

    /// <summary>The fragment size of streamed bodies.</summary>
    public static int MinReadBufferSize
    {
        get => _minReadBufferSize;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _minReadBufferSize = value;
        }
    }

    /// <summary>Connection set-up (socket connect) may take this long before the request ends as <see cref="HttpRequestState.ConnectionTimedOut"/>.</summary>
    public static TimeSpan ConnectTimeout { get; } = TimeSpan.FromSeconds(3);

    internal static HttpClient Client
    {
        get
        {
            lock (Gate)
            {
                return _client ??= new HttpClient(new SocketsHttpHandler
                {
                    ConnectTimeout = ConnectTimeout,
                    AutomaticDecompression = DecompressionMethods.None,
                    AllowAutoRedirect = true,
                    UseCookies = false,
                    UseProxy = false,
                    PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
                })
                {
                    Timeout = Timeout.InfiniteTimeSpan,
                };
            }
        }
    }

    internal static ServerSlots SlotsFor(Uri uri)
    {
        var key = uri.Scheme + "://" + uri.Authority;
        lock (Gate)
        {
            if (!Servers.TryGetValue(key, out var slots)) Servers[key] = slots = new ServerSlots(_maxConnectionPerServer);
            return slots;
        }
    }
}
