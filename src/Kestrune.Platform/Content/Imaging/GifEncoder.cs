using System.Text;
using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.Content.Imaging;

/// <summary>
/// Writes small animated GIFs from palette-index frames: the content tools make the demo's animations
/// with it. The pixel data is LZW-coded without compression (a clear code before the table would grow),
/// which every decoder reads and which keeps the writer short; sizes stay small for the art it makes.
/// </summary>
public static class GifEncoder
{
    private const int MinCodeSize = 8;
    private const int ClearCode = 1 << MinCodeSize;
    private const int EndCode = ClearCode + 1;
    private const int CodeWidth = MinCodeSize + 1;

    // Codes after a clear before the decoder's table would need a wider code.
    private const int RunLength = (1 << MinCodeSize) - 2;

    /// <summary>
    /// The file of <paramref name="frames"/> (palette indices, top row first, width × height each) with
    /// their delays in hundredths of a second, repeated <paramref name="loopCount"/> times (0: endless).
    /// </summary>
    public static byte[] Encode(int width, int height, IReadOnlyList<Color> palette, IReadOnlyList<(byte[] Indices, int DelayCs)> frames, int loopCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (palette.Count is 0 or > 256) throw new ArgumentException("A palette holds 1 to 256 colours.", nameof(palette));
        if (frames.Count == 0) throw new ArgumentException("A GIF needs a frame.", nameof(frames));
        using var o = new MemoryStream();
        o.Write("GIF89a"u8);
        WriteShort(o, width);
        WriteShort(o, height);
        o.WriteByte(0xF7); // global table of 256 colours, 8 bits a channel
        o.WriteByte(0);
        o.WriteByte(0);
        for (var i = 0; i < 256; i++)
        {
            var c = i < palette.Count ? palette[i] : Color.Black;
            o.WriteByte(ToByte(c.R));
            o.WriteByte(ToByte(c.G));
            o.WriteByte(ToByte(c.B));
        }
        o.Write([0x21, 0xFF, 11]);
        o.Write(Encoding.ASCII.GetBytes("NETSCAPE2.0"));
        o.Write([3, 1]);
        WriteShort(o, loopCount);
        o.WriteByte(0);
        foreach (var (indices, delay) in frames)
        {
            if (indices.Length != width * height) throw new ArgumentException($"Each frame holds {width * height} indices.", nameof(frames));
            o.Write([0x21, 0xF9, 4, 0x04]); // graphic control: keep the frame, no transparency
            WriteShort(o, delay);
            o.Write([0, 0]);
            o.WriteByte(0x2C);
            WriteShort(o, 0);
            WriteShort(o, 0);
            WriteShort(o, width);
            WriteShort(o, height);
            o.WriteByte(0);
            o.WriteByte(MinCodeSize);
            WriteSubBlocks(o, Lzw(indices));
        }
        o.WriteByte(0x3B);
        return o.ToArray();
    }

    private static byte[] Lzw(byte[] indices)
    {
        var bits = new BitWriter();
        for (var i = 0; i < indices.Length; i++)
        {
            if (i % RunLength == 0) bits.Write(ClearCode, CodeWidth);
            bits.Write(indices[i], CodeWidth);
        }
        bits.Write(EndCode, CodeWidth);
        return bits.ToArray();
    }

    private static void WriteSubBlocks(Stream o, byte[] data)
    {
        for (var at = 0; at < data.Length; at += 255)
        {
            var n = Math.Min(255, data.Length - at);
            o.WriteByte((byte)n);
            o.Write(data, at, n);
        }
        o.WriteByte(0);
    }

    private static void WriteShort(Stream o, int value)
    {
        o.WriteByte((byte)value);
        o.WriteByte((byte)(value >> 8));
    }

    private static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);

    // Codes packed least significant bit first, as GIF's LZW stream wants.
    private sealed class BitWriter
    {
        private readonly List<byte> _bytes = [];
        private int _buffer;
        private int _count;

        public void Write(int code, int width)
        {
            _buffer |= code << _count;
            _count += width;
            while (_count >= 8)
            {
                _bytes.Add((byte)_buffer);
                _buffer >>= 8;
                _count -= 8;
            }
        }

        public byte[] ToArray()
        {
            if (_count > 0) _bytes.Add((byte)_buffer);
            _buffer = _count = 0;
            return [.. _bytes];
        }
    }
}
