using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using GpuTexture = Raylib_cs.Texture2D;
using Texture2D = Kestrune.Platform.Rendering.Texture2D;

namespace Kestrune.Platform.Raylib;

/// <summary>
/// The GPU copies of the textures drawn so far. A texture is uploaded on its first draw and again when
/// its version changes. Nothing tells the backend when a texture is dropped, so copies not drawn for a
/// while are released; a later draw uploads them again.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private const int IdleFramesBeforeRelease = 600;

    private readonly Dictionary<Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _released = [];
    private int _frame;

    public int Count => _entries.Count;

    /// <summary>The GPU texture to draw, or null when the texture is destroyed or could not be uploaded.</summary>
    public GpuTexture? Get(Texture2D texture)
    {
        if (texture.IsDestroyed)
        {
            Release(texture);
            return null;
        }
        if (!_entries.TryGetValue(texture, out var entry))
        {
            entry = Upload(texture);
            _entries.Add(texture, entry);
        }
        else if (entry.Version != texture.Version && entry.IsValid)
        {
            Rl.UpdateTexture(entry.Gpu, texture.Pixels);
            entry.Version = texture.Version;
        }
        if (entry.Filter != texture.Filter && entry.IsValid)
        {
            Rl.SetTextureFilter(entry.Gpu, ToRaylib(texture.Filter));
            entry.Filter = texture.Filter;
        }
        if (entry.Wrap != texture.WrapMode && entry.IsValid)
        {
            Rl.SetTextureWrap(entry.Gpu, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            entry.Wrap = texture.WrapMode;
        }
        entry.LastUsedFrame = _frame;
        return entry.IsValid ? entry.Gpu : null;
    }

    /// <summary>Counts the frame, and now and then releases the copies that were not drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % IdleFramesBeforeRelease != 0) return;
        foreach (var (texture, entry) in _entries)
            if (_frame - entry.LastUsedFrame >= IdleFramesBeforeRelease || texture.IsDestroyed) _released.Add(texture);
        foreach (var texture in _released) Release(texture);
        _released.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            if (entry.IsValid) Rl.UnloadTexture(entry.Gpu);
        _entries.Clear();
    }

    private void Release(Texture2D texture)
    {
        if (!_entries.Remove(texture, out var entry)) return;
        if (entry.IsValid) Rl.UnloadTexture(entry.Gpu);
    }

    private static unsafe Entry Upload(Texture2D texture)
    {
        GpuTexture gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Rl.LoadTextureFromImage(image);
        }
        var entry = new Entry { Gpu = gpu, Version = texture.Version, Filter = texture.Filter };
        if (!entry.IsValid)
        {
            // Kept as an invalid entry so a texture the driver refuses is reported once, not every frame.
            EngineLog.Warning($"Texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be uploaded.");
            return entry;
        }
        Rl.SetTextureFilter(gpu, ToRaylib(texture.Filter));
        return entry;
    }

    private static TextureFilter ToRaylib(FilterMode filter) =>
        filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;

    private sealed class Entry
    {
        public GpuTexture Gpu;
        public int Version;
        public FilterMode Filter;
        public TextureWrapMode Wrap = TextureWrapMode.Clamp;
        public int LastUsedFrame;

        public bool IsValid => Gpu.Id != 0;
    }
}
