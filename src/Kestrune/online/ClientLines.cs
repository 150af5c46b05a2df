namespace Framework.Network;

/// <summary>The text lines and fixed answers of the gateway step and the login handshake.</summary>
internal static class ClientLines
{
    /// <summary>The one buffer both server lines of the handshake are read into, and so their bound.</summary>
    public const int LineBufferLength = 256;

    /// <summary>
    /// Reads one line, newline included, into the buffer and returns its length. It reads a byte at
    /// a time so nothing that follows the line is taken from the stream; the callers resume on their own context.
    /// </summary>
    public static async Task<int> ReadLineAsync(Stream stream, byte[] buffer)
    {
        var length = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length, 1)).ConfigureAwait(false);
            if (read == 0) throw new Client.ConnectionCloseException(Client.ConnectionCloseException.DefaultMessage);
            if (buffer[length++] == (byte)'\n') return length;
        }

        throw new InvalidDataException($"A handshake line from the server is longer than {buffer.Length} bytes.");
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes unless the stream ends first; returns how many arrived.</summary>
    public static async Task<int> ReadUpToAsync(Stream stream, byte[] buffer, int count, CancellationToken cancel)
    {
        var length = 0;
        while (length < count)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length, count - length), cancel).ConfigureAwait(false);
            if (read == 0) break;
            length += read;
        }

        return length;
    }
}
