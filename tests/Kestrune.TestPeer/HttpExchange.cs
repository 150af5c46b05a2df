using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Kestrune.TestPeer;

/// <summary>One request on an <see cref="HttpPeer"/> connection and the means to answer it, whole or in
/// deliberately broken ways (a short body, a drop, a stall, a drip).</summary>
public sealed class HttpExchange
{
    private readonly NetworkStream _stream;

    internal HttpExchange(NetworkStream stream, string path, IReadOnlyDictionary<string, string> headers, int attempt, CancellationToken stopping)
    {
        _stream = stream;
        Stopping = stopping;
        Path = path;
        Headers = headers;
        Attempt = attempt;
    }

    /// <summary>Cancelled when the peer stops: a handler that stalls on purpose waits on it.</summary>
    public CancellationToken Stopping { get; }

    /// <summary>The request target without its query.</summary>
    public string Path { get; }

    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>1 for the first request of this path on this peer, 2 for the second...</summary>
    public int Attempt { get; }

    /// <summary>The start of an open-ended "bytes=N-" range, or null.</summary>
    public long? RangeStart =>
        Headers.TryGetValue("Range", out var range) && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
        && long.TryParse(range["bytes=".Length..^1], NumberStyles.None, CultureInfo.InvariantCulture, out var start)
            ? start
            : null;

    internal bool Closed { get; private set; }

    /// <summary>The file as a server that honours ranges answers it: 200, 206 with the rest, or 416.</summary>
    public Task ServeFileAsync(byte[] file, bool honourRange = true, bool bodyWith416 = false)
    {
        if (honourRange && RangeStart is { } start)
        {
            if (start >= file.Length)
            {
                var body = bodyWith416 ? Encoding.ASCII.GetBytes("<html>range not satisfiable</html>") : [];
                return AnswerAsync(416, body, $"Content-Range: bytes */{file.Length}");
            }

            return AnswerAsync(206, file.AsSpan((int)start).ToArray(), $"Content-Range: bytes {start}-{file.Length - 1}/{file.Length}");
        }

        return AnswerAsync(200, file);
    }

    public async Task AnswerAsync(int status, byte[] body, params string[] extraHeaders)
    {
        await WriteHeadAsync(status, body.Length, extraHeaders).ConfigureAwait(false);
        await WriteBodyAsync(body).ConfigureAwait(false);
    }

    /// <param name="contentLength">-1: no length, the body ends with the connection.</param>
    public async Task WriteHeadAsync(int status, long contentLength, params string[] extraHeaders)
    {
        var head = new StringBuilder();
        head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {Reason(status)}\r\n");
        // No length: the body runs until the connection closes.
        head.Append(contentLength < 0 ? "Connection: close\r\n" : $"Content-Length: {contentLength}\r\n");
        foreach (var header in extraHeaders) head.Append(header).Append("\r\n");
        head.Append("\r\n");
        await _stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString())).ConfigureAwait(false);
        await _stream.FlushAsync().ConfigureAwait(false);
    }

    public async Task WriteBodyAsync(ReadOnlyMemory<byte> bytes)
    {
        await _stream.WriteAsync(bytes).ConfigureAwait(false);
        await _stream.FlushAsync().ConfigureAwait(false);
    }

    /// <summary>Ends the connection without finishing the answer.</summary>
    public void Close()
    {
        Closed = true;
        _stream.Socket.Close();
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        404 => "Not Found",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        _ => "Status",
    };
}
