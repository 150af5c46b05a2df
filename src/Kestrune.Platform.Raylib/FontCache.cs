using Kestrune.Platform.Diagnostics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using EngineFont = Kestrune.Platform.Rendering.Font;
using GpuFont = Raylib_cs.Font;

namespace Kestrune.Platform.Raylib;

/// <summary>
/// Raylib atlases of the engine's TrueType fonts. A font is rasterised with the characters its texts
/// have asked for so far; a text with a new character marks the font, and its atlas is built again
/// (once a frame at most) with the larger set, so Chinese text costs only the glyphs it shows.
/// </summary>
internal sealed class FontCache : IDisposable
{
    /// <summary>The pixel height glyphs are rasterised at; draws scale from it.</summary>
    private const int RasterHeight = 48;

    /// <summary>More characters than this in one font are drawn as missing glyphs rather than growing the atlas further.</summary>
    private const int MaximumCharacters = 4096;

    private const int AtlasPadding = 4;

    private readonly Dictionary<EngineFont, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineFont, Entry> _distanceFields = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    /// <summary>
    /// The atlas to draw <paramref name="text"/> with (a distance-field one when asked), or null when
    /// the font cannot be drawn.
    /// </summary>
    public GpuFont? Get(EngineFont font, string text, bool distanceField = false)
    {
        if (font.Data is null || !font.IsAlive) return null;
        var entries = distanceField ? _distanceFields : _entries;
        if (!entries.TryGetValue(font, out var entry))
        {
            entry = new Entry { DistanceField = distanceField };
            entries.Add(font, entry);
        }
        foreach (var rune in text.EnumerateRunes())
            if (entry.Characters.Count < MaximumCharacters && entry.Characters.Add(rune.Value)) entry.Stale = true;
        // One rebuild a frame at most: texts that bring more new characters in the same frame show them
        // from the next frame on, so a burst of new text cannot rasterise the atlas over and over.
        if (entry.Stale && !entry.Failed && (!entry.Loaded || entry.RebuiltFrame != _frame))
        {
            Rebuild(font, entry);
            entry.RebuiltFrame = _frame;
        }
        return entry.Loaded ? entry.Gpu : null;
    }

    /// <summary>Counts the frame, and now and then releases the atlases of fonts destroyed with their bundle.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 600 != 0) return;
        Sweep(_entries);
        Sweep(_distanceFields);
    }

    private static void Sweep(Dictionary<EngineFont, Entry> entries)
    {
        foreach (var (font, entry) in entries.ToArray())
        {
            if (font.IsAlive) continue;
            if (entry.Loaded) Rl.UnloadFont(entry.Gpu);
            entries.Remove(font);
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values.Concat(_distanceFields.Values))
            if (entry.Loaded) Rl.UnloadFont(entry.Gpu);
        _entries.Clear();
        _distanceFields.Clear();
    }

    private static void Rebuild(EngineFont font, Entry entry)
    {
        entry.Stale = false;
        if (entry.Loaded) Rl.UnloadFont(entry.Gpu);
        var codepoints = entry.Characters.ToArray();
        var gpu = entry.DistanceField ? LoadDistanceField(font.Data!, codepoints) : Rl.LoadFontFromMemory(".ttf", font.Data!, RasterHeight, codepoints, codepoints.Length);
        entry.Loaded = Rl.IsFontValid(gpu) && gpu.Texture.Id != 0;
        if (!entry.Loaded)
        {
            // Reported once: a font the rasteriser refuses draws with the built-in font from now on.
            entry.Failed = true;
            EngineLog.Warning($"Font '{font.Name}' could not be rasterised; its texts use the built-in font.");
            return;
        }
        Rl.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
        entry.Gpu = gpu;
    }

    /// <summary>Rasterises the glyphs as distance fields and packs them into one atlas; raylib's own font loading has no such mode.</summary>
    private static unsafe GpuFont LoadDistanceField(byte[] data, int[] codepoints)
    {
        var font = new GpuFont { BaseSize = RasterHeight, GlyphCount = codepoints.Length, GlyphPadding = AtlasPadding };
        fixed (byte* file = data)
        fixed (int* points = codepoints)
            font.Glyphs = Rl.LoadFontData(file, data.Length, RasterHeight, points, codepoints.Length, FontType.Sdf);
        if (font.Glyphs == null) return default;
        Rectangle* recs = null;
        // Packed like raylib packs its own atlases (rows, padded): its skyline packer drops glyphs
        // when its size estimate runs short, and a padding keeps neighbours out of the field's blur.
        var atlas = Rl.GenImageFontAtlas(font.Glyphs, &recs, codepoints.Length, RasterHeight, AtlasPadding, 0);
        font.Recs = recs;
        font.Texture = Rl.LoadTextureFromImage(atlas);
        Rl.UnloadImage(atlas);
        return font;
    }

    private sealed class Entry
    {
        public bool DistanceField;
        public readonly HashSet<int> Characters = [];
        public GpuFont Gpu;
        public bool Loaded;
        public bool Stale;
        public bool Failed;
        public int RebuiltFrame = -1;
    }
}
