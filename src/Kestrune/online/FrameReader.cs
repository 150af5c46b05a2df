using System.Net.Sockets;

namespace Framework.Network;

/// <summary>
/// The three inbound framings. Every reader is bounded by <see cref="NetTools.MaxFrameBodyLength"/>:
/// a peer cannot make the client hold more than that for one packet.
/// </summary>
internal static class FrameReader
{
    public const int ChunkLength = 4096;

    public static async Task<byte[]> ReadFixedLengthAsync(Stream stream)
    {
        var header = new byte[NetTools.FrameHeaderLength];
        await FillAsync(stream, header, header.Length).ConfigureAwait(false);
        var size = NetTools.GetPackSize(header, 0);

        // Exact-size array in every case (the length field bounds it); reads ask for at most one chunk.
        var body = new byte[size];
        await FillAsync(stream, body, size).ConfigureAwait(false);
        return body;
    }

    public static async Task<byte[]> ReadDelimitedAsync(Stream stream)
    {
        var collected = new MemoryStream();
        var buffer = new byte[ChunkLength];
        var filled = 0;
        while (true)
        {
            var read = stream is NetworkStream { DataAvailable: true }
                ? stream.Read(buffer, filled, 1)
                : await stream.ReadAsync(buffer.AsMemory(filled, 1)).ConfigureAwait(false);
            if (read == 0) throw new Client.ConnectionCloseException(Client.ConnectionCloseException.DefaultMessage);

            if (buffer[filled] == (byte)'\n')
            {
                collected.Write(buffer, 0, filled);
                return collected.ToArray();
            }

            filled++;
            if (collected.Length + filled > NetTools.MaxFrameBodyLength) throw Oversized(stream);
            if (filled == buffer.Length)
            {
                collected.Write(buffer, 0, filled);
                filled = 0;
            }
        }
    }

    public static async Task<byte[]> ReadAvailableAsync(Stream stream)
    {
        var collected = new MemoryStream();
        var buffer = new byte[ChunkLength];
        do
        {
            var read = await stream.ReadAsync(buffer).ConfigureAwait(false);
            if (read == 0) break;
            if (collected.Length + read > NetTools.MaxFrameBodyLength) throw Oversized(stream);
            collected.Write(buffer, 0, read);
        }
        while (stream is NetworkStream { DataAvailable: true });

        return collected.ToArray();
    }

    private static async Task FillAsync(Stream stream, byte[] target, int count)
    {
        var offset = 0;
        while (offset < count)
        {
            var read = await stream.ReadAsync(target.AsMemory(offset, Math.Min(ChunkLength, count - offset))).ConfigureAwait(false);
            if (read == 0) throw new Client.ConnectionCloseException(Client.ConnectionCloseException.DefaultMessage);
            offset += read;
        }
    }

    // The rest of the oversized packet is still in the stream; reading on would take it for new
    // packets, so the connection ends here.
    private static InvalidDataException Oversized(Stream stream)
    {
        stream.Dispose();
        return new InvalidDataException(
            $"An inbound packet is longer than {NetTools.MaxFrameBodyLength} bytes; the connection was closed.");
    }
}
