using System.Buffers.Binary;

namespace Kestrune.Platform.Rendering;

/// <summary>
/// Reads the few tables of a TrueType or OpenType font that text layout needs: units per em, the
/// vertical metrics, advance widths and the character map (formats 4 and 12). Everything is bounds
/// checked, so a damaged file is a format error, never an out-of-range read.
/// </summary>
internal sealed class TrueTypeReader
{
    private readonly byte[] _data;
    private readonly int _hmtx;
    private readonly int _hMetricCount;
    private readonly int _glyphCount;
    private readonly int _cmap;
    private readonly int _cmapFormat;

    public TrueTypeReader(byte[] data)
    {
        _data = data;
        var fontStart = 0;
        if (data.Length >= 12 && U32(0) == 0x74746366) fontStart = (int)Math.Min(U32(12), int.MaxValue); // "ttcf": the first font
        var version = U32(fontStart);
        if (version is not (0x00010000u or 0x4F54544Fu or 0x74727565u))
            throw new FormatException("Not a TrueType or OpenType font.");
        var tableCount = U16(fontStart + 4);
        int head = -1, hhea = -1, maxp = -1, hmtx = -1, cmap = -1;
        for (var i = 0; i < tableCount; i++)
        {
            var record = fontStart + 12 + i * 16;
            var tag = U32(record);
            var offset = (int)Math.Min(U32(record + 8), int.MaxValue);
            var length = (int)Math.Min(U32(record + 12), int.MaxValue);
            if ((long)offset + length > data.Length) throw new FormatException("A font table runs past the end of the file.");
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x6D617870: maxp = offset; break; // maxp
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
            }
        }
        if (head < 0 || hhea < 0 || maxp < 0 || hmtx < 0 || cmap < 0)
            throw new FormatException("The font lacks one of the head, hhea, maxp, hmtx and cmap tables.");
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm is < 16 or > 16384) throw new FormatException($"The font's units per em ({UnitsPerEm}) are out of range.");
        Ascender = I16(hhea + 4);
        Descender = I16(hhea + 6);
        LineGap = I16(hhea + 8);
        _hMetricCount = U16(hhea + 34);
        _glyphCount = U16(maxp + 4);
        if (_hMetricCount == 0) throw new FormatException("The font has no horizontal metrics.");
        _hmtx = hmtx;
        Check(hmtx, _hMetricCount * 4);
        (_cmap, _cmapFormat) = FindCharacterMap(cmap);
    }

    public int UnitsPerEm { get; }

    public int Ascender { get; }

    /// <summary>Negative: below the baseline.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>The glyph for a code point, 0 (the missing glyph) when the font has none.</summary>
    public int GlyphOf(int codepoint)
    {
        if (codepoint < 0) return 0;
        var glyph = _cmapFormat == 12 ? Format12(codepoint) : Format4(codepoint);
        return glyph < _glyphCount ? glyph : 0;
    }

    public int AdvanceOf(int glyph)
    {
        var index = Math.Min(glyph, _hMetricCount - 1);
        return U16(_hmtx + index * 4);
    }

    private (int Offset, int Format) FindCharacterMap(int cmap)
    {
        var count = U16(cmap + 2);
        int best = -1, bestFormat = 0, bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + i * 8;
            var platform = U16(record);
            var encoding = U16(record + 2);
            var offset = cmap + (int)Math.Min(U32(record + 4), int.MaxValue / 2);
            if (offset + 2 > _data.Length) continue;
            var format = U16(offset);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            var rank = format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank)
            {
                best = offset;
                bestFormat = format;
                bestRank = rank;
            }
        }
        if (best < 0) throw new FormatException("The font has no Unicode character map of format 4 or 12.");
        return (best, bestFormat);
    }

    private int Format4(int codepoint)
    {
        if (codepoint > 0xFFFF) return 0;
        var segments = U16(_cmap + 6) / 2;
        var ends = _cmap + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        Check(ends, segments * 8 + 2);
        int low = 0, high = segments - 1;
        while (low <= high)
        {
            var mid = (low + high) >> 1;
            var end = U16(ends + mid * 2);
            if (end < codepoint) { low = mid + 1; continue; }
            var start = U16(starts + mid * 2);
            if (start > codepoint) { high = mid - 1; continue; }
            var delta = I16(deltas + mid * 2);
            var rangeOffset = U16(rangeOffsets + mid * 2);
            if (rangeOffset == 0) return (codepoint + delta) & 0xFFFF;
            var at = rangeOffsets + mid * 2 + rangeOffset + (codepoint - start) * 2;
            if (at + 2 > _data.Length) return 0;
            var glyph = U16(at);
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private int Format12(int codepoint)
    {
        var groups = (int)Math.Min(U32(_cmap + 12), int.MaxValue / 12);
        Check(_cmap + 16, groups * 12);
        int low = 0, high = groups - 1;
        while (low <= high)
        {
            var mid = (low + high) >> 1;
            var group = _cmap + 16 + mid * 12;
            var start = U32(group);
            var end = U32(group + 4);
            if ((uint)codepoint < start) high = mid - 1;
            else if ((uint)codepoint > end) low = mid + 1;
            else return (int)Math.Min(U32(group + 8) + ((uint)codepoint - start), int.MaxValue);
        }
        return 0;
    }

    private void Check(int offset, int length)
    {
        if (offset < 0 || length < 0 || (long)offset + length > _data.Length) throw new FormatException("The font's data runs past the end of the file.");
    }

    private int U16(int offset)
    {
        Check(offset, 2);
        return BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(offset));
    }

    private int I16(int offset)
    {
        Check(offset, 2);
        return BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(offset));
    }

    private uint U32(int offset)
    {
        Check(offset, 4);
        return BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(offset));
    }
}
