namespace Framework.Network;

/// <summary>
/// Reads the receive loop's length-prefixed frames from one stream, and can be stopped between any two
/// bytes without losing one: when its token is cancelled, the bytes of the frame in progress (or the whole
/// frame, when it completed just as the token was cancelled) go back in front of the stream, where the next
/// loop on the same stream reads them. So a loop that was closed never takes a packet from its successor.
/// </summary>
internal sealed class ResponseStreamReader(Stream stream)
{
    private byte[] _pending = [];
    private int _pendingStart;

    // How much of the buffer being filled has arrived: what goes back when a read is cancelled.
    private int _filled;

    public Stream Stream { get; } = stream;

    /// <summary>Reads one frame's body. Cancellation raises <see cref="OperationCanceledException"/> and keeps every byte read.</summary>
    public async Task<byte[]> ReadFrameAsync(CancellationToken token)
    {
        var header = new byte[NetTools.FrameHeaderLength];
        byte[]? body = null;
        try
        {
            await FillAsync(header, token).ConfigureAwait(false);
            body = new byte[NetTools.GetPackSize(header, 0)];
            await FillAsync(body, token).ConfigureAwait(false);
            token.ThrowIfCancellationRequested();
            return body;
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            if (body is null) Unread(header.AsSpan(0, _filled), []);
            else Unread(header, body.AsSpan(0, _filled));
            throw;
        }
    }

    private async Task FillAsync(byte[] target, CancellationToken token)
    {
        _filled = 0;
        while (_filled < target.Length)
        {
            int read;
            if (_pendingStart < _pending.Length)
            {
                read = Math.Min(target.Length - _filled, _pending.Length - _pendingStart);
                _pending.AsSpan(_pendingStart, read).CopyTo(target.AsSpan(_filled));
                _pendingStart += read;
            }
            else
            {
                read = await Stream.ReadAsync(target.AsMemory(_filled, Math.Min(FrameReader.ChunkLength, target.Length - _filled)), token).ConfigureAwait(false);
                if (read == 0) throw new Client.ConnectionCloseException(Client.ConnectionCloseException.DefaultMessage);
            }

            _filled += read;
        }
    }

    private void Unread(ReadOnlySpan<byte> header, ReadOnlySpan<byte> body)
    {
        var rest = _pending.AsSpan(_pendingStart);
        var pending = new byte[header.Length + body.Length + rest.Length];
        header.CopyTo(pending);
        body.CopyTo(pending.AsSpan(header.Length));
        rest.CopyTo(pending.AsSpan(header.Length + body.Length));
        _pending = pending;
        _pendingStart = 0;
    }
}
