using Kestrune.Platform.Content;

namespace Kestrune.Platform.Rendering;

/// <summary>
/// A TrueType font: its file, read once for the metrics that lay text out in the engine (so layout is
/// the same with or without a window), and drawn by the backend, which rasterises the glyphs a text
/// uses when it first meets them. Sizes are the em height in drawing units.
/// </summary>
public sealed class Font : Asset
{
    private readonly TrueTypeReader? _reader;
    private readonly Dictionary<int, float> _advances = [];

    private Font(string name, byte[]? data, TrueTypeReader? reader)
    {
        Name = name;
        Data = data;
        _reader = reader;
    }

    /// <summary>
    /// The backend's built-in font: no file, fixed approximate metrics (half an em for narrow
    /// characters, a whole em for wide ones such as Chinese).
    /// </summary>
    public static Font Default { get; } = new("Default", null, null);

    /// <summary>Reads a TrueType or OpenType file; a damaged one is a format error.</summary>
    public static Font FromTrueType(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            return new Font(name, data, new TrueTypeReader(data));
        }
        catch (FormatException e)
        {
            throw new FormatException($"The font '{name}' cannot be read: {e.Message}", e);
        }
    }

    /// <summary>The font file, none for <see cref="Default"/>.</summary>
    public byte[]? Data { get; }

    /// <summary>Set by the backend that loaded the font.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Height above the baseline, for a font of the given size.</summary>
    public float Ascent(float size) => _reader is null ? size * 0.8f : _reader.Ascender * size / _reader.UnitsPerEm;

    /// <summary>Depth below the baseline, positive.</summary>
    public float Descent(float size) => _reader is null ? size * 0.2f : -_reader.Descender * size / _reader.UnitsPerEm;

    /// <summary>The distance from one baseline to the next at a line spacing of 1.</summary>
    public float LineHeight(float size) =>
        _reader is null ? size * 1.2f : (_reader.Ascender - _reader.Descender + _reader.LineGap) * size / _reader.UnitsPerEm;

    public bool HasCharacter(int codepoint) => _reader is null ? codepoint < 0x80 : _reader.GlyphOf(codepoint) != 0;

    /// <summary>How far the pen moves after the character, at the given size.</summary>
    public float GetAdvance(int codepoint, float size)
    {
        if (!_advances.TryGetValue(codepoint, out var em))
        {
            em = _reader is null ? FallbackAdvance(codepoint) : (float)_reader.AdvanceOf(_reader.GlyphOf(codepoint)) / _reader.UnitsPerEm;
            _advances[codepoint] = em;
        }
        return em * size;
    }

    private static float FallbackAdvance(int codepoint) => IsWide(codepoint) ? 1f : 0.5f;

    /// <summary>East Asian wide characters (CJK, kana, Hangul, full-width forms), which text may break between.</summary>
    public static bool IsWide(int codepoint) => codepoint is (>= 0x1100 and <= 0x115F) or (>= 0x2E80 and <= 0xA4CF)
        or (>= 0xAC00 and <= 0xD7A3) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFF60)
        or (>= 0xFFE0 and <= 0xFFE6) or (>= 0x20000 and <= 0x3FFFD);
}
