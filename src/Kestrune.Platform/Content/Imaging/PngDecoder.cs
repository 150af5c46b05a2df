using System.Buffers.Binary;
using System.IO.Compression;

namespace Kestrune.Platform.Content.Imaging;

/// <summary>
/// Decodes PNG files to RGBA8 in managed code, so textures load the same headless and windowed:
/// every colour type and bit depth of the format, palettes with transparency, colour-key
/// transparency and Adam7 interlacing. Chunk checksums are verified; ancillary chunks are skipped.
/// </summary>
public static class PngDecoder
{
    /// <summary>Images beyond this many pixels are refused rather than allocated.</summary>
    public const long MaxPixels = 1L << 28;

    /// <summary>Deflate cannot expand one byte into more than this many.</summary>
    private const long MaxDeflateRatio = 1032;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static readonly (int X0, int Y0, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>Reads the size from the header without decoding the pixels.</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> png)
    {
        if (png.Length < 24 || !png[..8].SequenceEqual(Signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException("Not a PNG file.");
        return (BinaryPrimitives.ReadInt32BigEndian(png.Slice(16, 4)), BinaryPrimitives.ReadInt32BigEndian(png.Slice(20, 4)));
    }

    public static DecodedImage Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file.");
        var header = default(Header);
        var haveHeader = false;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var idat = new MemoryStream();
        var at = 8;
        var ended = false;
        while (!ended)
        {
            if (at + 12 > png.Length) throw new InvalidDataException("The PNG file ends inside a chunk.");
            var length = BinaryPrimitives.ReadInt32BigEndian(png.Slice(at, 4));
            if (length < 0 || at + 12L + length > png.Length) throw new InvalidDataException("The PNG file ends inside a chunk.");
            var type = png.Slice(at + 4, 4);
            var data = png.Slice(at + 8, length);
            var stored = BinaryPrimitives.ReadUInt32BigEndian(png.Slice(at + 8 + length, 4));
            if (Crc32.Compute(png.Slice(at + 4, length + 4)) != stored)
                throw new InvalidDataException($"The PNG chunk {System.Text.Encoding.ASCII.GetString(type)} is corrupt (checksum mismatch).");
            at += 12 + length;

            if (type.SequenceEqual("IHDR"u8)) { header = ReadHeader(data); haveHeader = true; }
            else if (!haveHeader) throw new InvalidDataException("The PNG file does not start with its header chunk.");
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) transparency = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) ended = true;
            else if ((type[0] & 0x20) == 0) throw new InvalidDataException($"The PNG file needs the unknown chunk {System.Text.Encoding.ASCII.GetString(type)}.");
        }
        if (header.ColorType == 3 && palette is null) throw new InvalidDataException("The PNG file is indexed but has no palette.");

        var raw = Inflate(idat, header);
        var pixels = new byte[checked(header.Width * header.Height * 4)];
        if (header.Interlaced)
        {
            var offset = 0;
            foreach (var (x0, y0, dx, dy) in Adam7)
            {
                var w = (header.Width - x0 + dx - 1) / dx;
                var h = (header.Height - y0 + dy - 1) / dy;
                if (w <= 0 || h <= 0) continue;
                offset = DecodePass(raw, offset, w, h, header, palette, transparency, pixels, x0, y0, dx, dy);
            }
        }
        else
        {
            DecodePass(raw, 0, header.Width, header.Height, header, palette, transparency, pixels, 0, 0, 1, 1);
        }
        return new DecodedImage(header.Width, header.Height, pixels);
    }

    private static Header ReadHeader(ReadOnlySpan<byte> data)
    {
        if (data.Length != 13) throw new InvalidDataException("The PNG header chunk has the wrong size.");
        var h = new Header(
            BinaryPrimitives.ReadInt32BigEndian(data),
            BinaryPrimitives.ReadInt32BigEndian(data[4..]),
            data[8], data[9], data[12] == 1);
        if (h.Width <= 0 || h.Height <= 0) throw new InvalidDataException("The PNG image has no pixels.");
        if ((long)h.Width * h.Height > MaxPixels) throw new InvalidDataException($"The PNG image is too large ({h.Width}x{h.Height}).");
        if (data[10] != 0 || data[11] != 0 || data[12] > 1) throw new InvalidDataException("The PNG file uses an unknown compression, filter or interlace method.");
        var valid = h.ColorType switch
        {
            0 => h.BitDepth is 1 or 2 or 4 or 8 or 16,
            3 => h.BitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => h.BitDepth is 8 or 16,
            _ => false,
        };
        if (!valid) throw new InvalidDataException($"The PNG colour type {h.ColorType} with {h.BitDepth} bits is not valid.");
        return h;
    }

    private static byte[] Inflate(MemoryStream idat, Header header)
    {
        long expected = 0;
        if (header.Interlaced)
        {
            foreach (var (x0, y0, dx, dy) in Adam7)
            {
                long w = (header.Width - x0 + dx - 1) / dx, h = (header.Height - y0 + dy - 1) / dy;
                if (w > 0 && h > 0) expected += h * (1 + RowBytes((int)w, header));
            }
        }
        else
        {
            expected = (long)header.Height * (1 + RowBytes(header.Width, header));
        }
        // The header's size comes from the file: refuse it before allocating when the compressed data
        // cannot possibly inflate that far, or when the rows could not fit one array.
        if (expected > (idat.Length + 1) * MaxDeflateRatio) throw new InvalidDataException("The PNG image data is shorter than its size needs.");
        if (expected > Array.MaxLength) throw new InvalidDataException($"The PNG image is too large ({header.Width}x{header.Height}).");
        var raw = new byte[expected];
        idat.Position = 0;
        using var zlib = new ZLibStream(idat, CompressionMode.Decompress, leaveOpen: true);
        try
        {
            zlib.ReadExactly(raw);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("The PNG image data is shorter than its size needs.");
        }
        return raw;
    }

    private static int RowBytes(int width, Header h) => (int)(((long)width * h.Channels * h.BitDepth + 7) / 8);

    private static int DecodePass(byte[] raw, int offset, int w, int h, Header header, byte[]? palette, byte[]? trns,
        byte[] pixels, int x0, int y0, int dx, int dy)
    {
        var rowBytes = RowBytes(w, header);
        var bpp = Math.Max(1, header.Channels * header.BitDepth / 8);
        var previous = new byte[rowBytes];
        var current = new byte[rowBytes];
        for (var y = 0; y < h; y++)
        {
            var filter = raw[offset];
            raw.AsSpan(offset + 1, rowBytes).CopyTo(current);
            offset += 1 + rowBytes;
            Unfilter(filter, current, previous, bpp);
            for (var x = 0; x < w; x++)
            {
                var target = (((y0 + (y * dy)) * header.Width) + x0 + (x * dx)) * 4;
                WritePixel(current, x, header, palette, trns, pixels.AsSpan(target, 4));
            }
            (previous, current) = (current, previous);
        }
        return offset;
    }

    private static void Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> prior, int bpp)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                for (var i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                break;
            case 2:
                for (var i = 0; i < row.Length; i++) row[i] += prior[i];
                break;
            case 3:
                for (var i = 0; i < row.Length; i++) row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + prior[i]) >> 1);
                break;
            case 4:
                for (var i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = prior[i], c = i >= bpp ? prior[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default:
                throw new InvalidDataException($"The PNG image uses the unknown row filter {filter}.");
        }
    }

    private static void WritePixel(ReadOnlySpan<byte> row, int x, Header h, byte[]? palette, byte[]? trns, Span<byte> rgba)
    {
        switch (h.ColorType)
        {
            case 0:
            {
                var raw = Sample(row, x, h.BitDepth);
                var g = Scale(raw, h.BitDepth);
                rgba[0] = rgba[1] = rgba[2] = g;
                rgba[3] = trns is { Length: >= 2 } && BinaryPrimitives.ReadUInt16BigEndian(trns) == raw ? (byte)0 : (byte)255;
                break;
            }
            case 2:
            {
                int r = Sample(row, x * 3, h.BitDepth), g = Sample(row, (x * 3) + 1, h.BitDepth), b = Sample(row, (x * 3) + 2, h.BitDepth);
                rgba[0] = Scale(r, h.BitDepth);
                rgba[1] = Scale(g, h.BitDepth);
                rgba[2] = Scale(b, h.BitDepth);
                var keyed = trns is { Length: >= 6 } && BinaryPrimitives.ReadUInt16BigEndian(trns) == r
                    && BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2)) == g && BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4)) == b;
                rgba[3] = keyed ? (byte)0 : (byte)255;
                break;
            }
            case 3:
            {
                var index = Sample(row, x, h.BitDepth);
                if ((index * 3) + 2 >= palette!.Length) throw new InvalidDataException("A PNG pixel names a colour beyond the palette.");
                rgba[0] = palette[index * 3];
                rgba[1] = palette[(index * 3) + 1];
                rgba[2] = palette[(index * 3) + 2];
                rgba[3] = trns is not null && index < trns.Length ? trns[index] : (byte)255;
                break;
            }
            case 4:
                rgba[0] = rgba[1] = rgba[2] = Scale(Sample(row, x * 2, h.BitDepth), h.BitDepth);
                rgba[3] = Scale(Sample(row, (x * 2) + 1, h.BitDepth), h.BitDepth);
                break;
            default:
                for (var c = 0; c < 4; c++) rgba[c] = Scale(Sample(row, (x * 4) + c, h.BitDepth), h.BitDepth);
                break;
        }
    }

    // The index-th sample of a row at the given bit depth (samples narrower than a byte are packed high bits first).
    private static int Sample(ReadOnlySpan<byte> row, int index, int bitDepth) => bitDepth switch
    {
        8 => row[index],
        16 => (row[index * 2] << 8) | row[(index * 2) + 1],
        _ => (row[index * bitDepth / 8] >> (8 - bitDepth - (index * bitDepth % 8))) & ((1 << bitDepth) - 1),
    };

    private static byte Scale(int value, int bitDepth) => bitDepth switch
    {
        8 => (byte)value,
        16 => (byte)(value >> 8),
        _ => (byte)(value * 255 / ((1 << bitDepth) - 1)),
    };

    private readonly record struct Header(int Width, int Height, byte BitDepth, byte ColorType, bool Interlaced)
    {
        public int Channels => ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
    }
}
