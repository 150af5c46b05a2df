using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Kestrune.Platform.Tests.Content;

/// <summary>Writes PNG files of any colour type from raw samples, the way other encoders lay them out.</summary>
internal static class PngFixture
{
    public static byte[] Build(int width, int height, byte colorType, byte bitDepth, Func<int, int, int[]> samples,
        byte[]? palette = null, byte[]? transparency = null, bool interlaced = false, byte filter = 0)
    {
        using var raw = new MemoryStream();
        if (!interlaced)
        {
            WritePass(raw, width, height, 0, 0, 1, 1, colorType, bitDepth, samples, filter);
        }
        else
        {
            (int, int, int, int)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
            foreach (var (x0, y0, dx, dy) in passes)
            {
                int w = (width - x0 + dx - 1) / dx, h = (height - y0 + dy - 1) / dy;
                if (w > 0 && h > 0) WritePass(raw, w, h, x0, y0, dx, dy, colorType, bitDepth, samples, filter);
            }
        }
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw.ToArray());

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = bitDepth;
        header[9] = colorType;
        header[12] = interlaced ? (byte)1 : (byte)0;
        Chunk(png, "IHDR", header);
        if (palette is not null) Chunk(png, "PLTE", palette);
        if (transparency is not null) Chunk(png, "tRNS", transparency);
        Chunk(png, "tEXt", Encoding.ASCII.GetBytes("Comment\0ancillary chunks are skipped"));
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A file whose header claims a size, with image data that is only a few compressed bytes.</summary>
    public static byte[] WithTinyData(int width, int height, byte colorType, byte bitDepth)
    {
        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(new byte[64]);
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = bitDepth;
        header[9] = colorType;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WritePass(Stream raw, int w, int h, int x0, int y0, int dx, int dy, byte colorType, byte bitDepth, Func<int, int, int[]> samples, byte filter)
    {
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var rowBytes = ((w * channels * bitDepth) + 7) / 8;
        var bpp = Math.Max(1, channels * bitDepth / 8);
        var previous = new byte[rowBytes];
        for (var y = 0; y < h; y++)
        {
            var row = new byte[rowBytes];
            var bit = 0;
            for (var x = 0; x < w; x++)
                foreach (var s in samples(x0 + (x * dx), y0 + (y * dy)))
                {
                    if (bitDepth == 16)
                    {
                        row[bit / 8] = (byte)(s >> 8);
                        row[(bit / 8) + 1] = (byte)s;
                    }
                    else
                    {
                        row[bit / 8] |= (byte)(s << (8 - bitDepth - (bit % 8)));
                    }
                    bit += bitDepth;
                }
            raw.WriteByte(filter);
            var filtered = new byte[rowBytes];
            for (var i = 0; i < rowBytes; i++)
            {
                int a = i >= bpp ? row[i - bpp] : 0, b = previous[i], c = i >= bpp ? previous[i - bpp] : 0;
                var predictor = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                filtered[i] = (byte)(row[i] - predictor);
            }
            raw.Write(filtered);
            previous = row;
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    // Bit by bit, independent of the decoder's table.
    private static uint Crc(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(body));
        png.Write(word);
    }
}
