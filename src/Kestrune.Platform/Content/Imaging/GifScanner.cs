using System.Text;

namespace Kestrune.Platform.Content.Imaging;

/// <summary>
/// Walks a GIF's block structure without decoding pixels, so a caller can refuse a file whose frames
/// would take too much memory before spending any on it, and learn the loop count that the pixel
/// decoder does not report.
/// </summary>
public static class GifScanner
{
    private static readonly byte[] LoopApplication = Encoding.ASCII.GetBytes("NETSCAPE2.0");

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 'G' && data[1] == 'I' && data[2] == 'F';

    /// <summary>
    /// The file's size, frame count and loop count; false for data that is not a whole GIF. A file
    /// without a loop extension plays once (loop count 1).
    /// </summary>
    public static bool TryScan(ReadOnlySpan<byte> data, out GifInfo info)
    {
        info = default;
        if (data.Length < 13 || !HasSignature(data)) return false;
        var width = data[6] | data[7] << 8;
        var height = data[8] | data[9] << 8;
        var at = 13 + ColorTableSize(data[10]);
        var frames = 0;
        var loops = 1;
        while (at < data.Length)
        {
            switch (data[at])
            {
                case 0x3B:
                    info = new GifInfo(width, height, frames, loops);
                    return width > 0 && height > 0 && frames > 0;
                case 0x21:
                    if (at + 2 > data.Length) return false;
                    if (data[at + 1] == 0xFF && IsLoopExtension(data, at + 2, out var count)) loops = count;
                    if (!SkipSubBlocks(data, ref at, at + 2)) return false;
                    break;
                case 0x2C:
                    if (at + 10 > data.Length) return false;
                    frames++;
                    var next = at + 10 + ColorTableSize(data[at + 9]) + 1;
                    if (!SkipSubBlocks(data, ref at, next)) return false;
                    break;
                default:
                    return false;
            }
        }
        // A file cut short after whole frames still shows them, as browsers do.
        info = new GifInfo(width, height, frames, loops);
        return width > 0 && height > 0 && frames > 0;
    }

    private static int ColorTableSize(byte packed) => (packed & 0x80) != 0 ? 3 << ((packed & 0x07) + 1) : 0;

    private static bool SkipSubBlocks(ReadOnlySpan<byte> data, ref int at, int start)
    {
        var p = start;
        while (p < data.Length)
        {
            var size = data[p];
            p += 1 + size;
            if (size == 0)
            {
                at = p;
                return p <= data.Length;
            }
        }
        return false;
    }

    // The application block "NETSCAPE2.0" carries a sub-block 1 with the repeat count, little-endian.
    private static bool IsLoopExtension(ReadOnlySpan<byte> data, int p, out int count)
    {
        count = 0;
        if (p + 1 + 11 + 4 > data.Length || data[p] != 11) return false;
        if (!data.Slice(p + 1, 11).SequenceEqual(LoopApplication)) return false;
        var sub = p + 12;
        if (data[sub] < 3 || data[sub + 1] != 1) return false;
        count = data[sub + 2] | data[sub + 3] << 8;
        return true;
    }
}
