using System.Net.Sockets;
using System.Text;

namespace Kestrune.TestPeer;

/// <summary>
/// The peer's side of one accepted connection, with its own line and frame code: nothing here
/// comes from the client under test.
/// </summary>
public sealed class PeerConnection : IDisposable
{
    private const int LineBound = 1024;

    private readonly Socket _socket;
    private readonly NetworkStream _stream;

    public PeerConnection(Socket socket)
    {
        _socket = socket;
        _socket.NoDelay = true;
        _stream = new NetworkStream(socket, ownsSocket: false);
    }

    /// <summary>The client's address and port, for the peer's log.</summary>
    public string RemoteEndPoint => _socket.RemoteEndPoint?.ToString() ?? "?";

    public async Task<string> ReadLineAsync()
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        using var patience = new CancellationTokenSource(LoopbackPeer.Patience);
        while (bytes.Count < LineBound)
        {
            if (await _stream.ReadAsync(one, patience.Token) == 0) throw new EndOfStreamException("client closed the connection");
            if (one[0] == 0x0A) return Encoding.UTF8.GetString(bytes.ToArray());
            bytes.Add(one[0]);
        }

        throw new InvalidDataException("line from the client too long");
    }

    public Task WriteLineAsync(string text) => WriteAsync(Encoding.UTF8.GetBytes(text + "\n"));

    public async Task WriteAsync(byte[] bytes)
    {
        using var patience = new CancellationTokenSource(LoopbackPeer.Patience);
        await _stream.WriteAsync(bytes, patience.Token);
        await _stream.FlushAsync(patience.Token);
    }

    /// <summary>Sends a frame: the body length as two bytes, high byte first, then the body.</summary>
    public Task SendFrameAsync(byte[] body) => WriteAsync(Frame(body));

    public static byte[] Frame(byte[] body)
    {
        if (body.Length > 0xFFFF) throw new ArgumentException("body too long for a frame", nameof(body));
        var frame = new byte[body.Length + 2];
        frame[0] = (byte)(body.Length >> 8);
        frame[1] = (byte)(body.Length & 0xFF);
        body.CopyTo(frame, 2);
        return frame;
    }

    public async Task<byte[]?> ReadFrameAsync()
    {
        using var patience = new CancellationTokenSource(LoopbackPeer.Patience);
        return await ReadFrameAsync(patience.Token);
    }

    /// <summary>The next frame's body, waiting for it until <paramref name="stopping"/> is cancelled; null when the client closed between frames.</summary>
    public async Task<byte[]?> ReadFrameAsync(CancellationToken stopping)
    {
        var header = await ReadExactlyOrEndAsync(2, stopping);
        if (header is null) return null;
        var length = (header[0] << 8) | header[1];
        return length == 0 ? [] : await ReadExactlyOrEndAsync(length, stopping) ?? throw new EndOfStreamException("client closed mid-frame");
    }

    /// <summary>True once the client has closed its side (a read returns no bytes).</summary>
    public async Task<bool> SeesEndOfStreamAsync()
    {
        var one = new byte[1];
        using var patience = new CancellationTokenSource(LoopbackPeer.Patience);
        try
        {
            return await _stream.ReadAsync(one, patience.Token) == 0;
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>Everything the client still sends until it closes its side.</summary>
    public async Task<byte[]> ReadRemainingAsync()
    {
        using var patience = new CancellationTokenSource(LoopbackPeer.Patience);
        var rest = new MemoryStream();
        try
        {
            await _stream.CopyToAsync(rest, patience.Token);
        }
        catch (IOException)
        {
            // A reset after the last byte still ends the stream.
        }

        return rest.ToArray();
    }

    /// <summary>An orderly close: the client reads the end of the stream.</summary>
    public void Close()
    {
        _socket.Shutdown(SocketShutdown.Both);
        _socket.Close();
    }

    /// <summary>An abortive close: the client's next read fails with a reset.</summary>
    public void Reset()
    {
        _socket.LingerState = new LingerOption(true, 0);
        _socket.Close();
    }

    public void Dispose()
    {
        _stream.Dispose();
        _socket.Dispose();
    }

    private async Task<byte[]?> ReadExactlyOrEndAsync(int count, CancellationToken stopping)
    {
        var buffer = new byte[count];
        var filled = 0;
        while (filled < count)
        {
            var read = await _stream.ReadAsync(buffer.AsMemory(filled), stopping);
            if (read == 0) return filled == 0 ? null : throw new EndOfStreamException("client closed mid-read");
            filled += read;
        }

        return buffer;
    }
}
