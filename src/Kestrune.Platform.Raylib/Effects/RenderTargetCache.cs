using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Effects;

namespace Kestrune.Platform.Raylib.Effects;

/// <summary>
/// The GPU side of the engine's render textures, made on first use. A texture released by its owner or by the
/// temporary pool is freed at the end of the frame; one nobody draws any more (a scene picture left behind by a
/// resize) is freed after <see cref="IdleFramesBeforeRelease"/> frames, and made again if it comes back.
/// </summary>
/// <typeparam name="TGpu">The GPU object; the window's is a raylib render texture.</typeparam>
internal sealed class RenderTargetCache<TGpu>(Func<int, int, TGpu?> create, Action<TGpu> destroy) : IDisposable
    where TGpu : struct
{
    public const int IdleFramesBeforeRelease = 30;

    private readonly Dictionary<RenderTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTexture> _dropped = [];
    private int _frame;

    public int Count => _entries.Count;

    /// <summary>The GPU texture of <paramref name="texture"/>, or null when it is released or the GPU refused it.</summary>
    public TGpu? Get(RenderTexture texture)
    {
        if (texture.IsReleased)
        {
            Drop(texture);
            return null;
        }
        if (!_entries.TryGetValue(texture, out var entry))
        {
            var gpu = create(texture.Width, texture.Height);
            // Kept even when refused, so a size the driver cannot make is reported once rather than every frame.
            if (gpu is null) EngineLog.Warning($"The render texture '{texture}' could not be made on the GPU; effects drawing into it are skipped.");
            entry = new Entry(gpu);
            _entries.Add(texture, entry);
        }
        entry.LastUsedFrame = _frame;
        return entry.Gpu;
    }

    public void EndFrame()
    {
        _frame++;
        foreach (var (texture, entry) in _entries)
            if (texture.IsReleased || _frame - entry.LastUsedFrame > IdleFramesBeforeRelease) _dropped.Add(texture);
        foreach (var texture in _dropped) Drop(texture);
        _dropped.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            if (entry.Gpu is { } gpu) destroy(gpu);
        _entries.Clear();
    }

    private void Drop(RenderTexture texture)
    {
        if (_entries.Remove(texture, out var entry) && entry.Gpu is { } gpu) destroy(gpu);
    }

    private sealed class Entry(TGpu? gpu)
    {
        public TGpu? Gpu { get; } = gpu;

        public int LastUsedFrame { get; set; }
    }
}
