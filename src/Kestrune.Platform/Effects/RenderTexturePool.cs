namespace Kestrune.Platform.Effects;

/// <summary>
/// Render textures lent for part of a frame. A returned texture of the same size and format is lent again;
/// textures not asked for in <see cref="MaxIdleFrames"/> frames are released, so a change of screen size does
/// not keep the old sizes for ever.
/// </summary>
public sealed class RenderTexturePool
{
    public const int MaxIdleFrames = 15;

    private readonly List<(RenderTexture Texture, int ReturnedAt)> _free = [];
    private int _frame;

    public int LentCount { get; private set; }

    public int FreeCount => _free.Count;

    public RenderTexture GetTemporary(int width, int height, int depth = 0, int format = 0)
    {
        for (var i = 0; i < _free.Count; i++)
        {
            var t = _free[i].Texture;
            if (t.Width != width || t.Height != height || t.Depth != depth || t.Format != format) continue;
            _free.RemoveAt(i);
            LentCount++;
            return t;
        }
        LentCount++;
        return new RenderTexture(width, height, depth, format, "temporary") { IsTemporary = true };
    }

    /// <summary>Takes a lent texture back; one not lent by this pool, or returned twice, is ignored.</summary>
    public void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || !texture.IsTemporary || texture.IsReleased) return;
        foreach (var f in _free)
            if (ReferenceEquals(f.Texture, texture)) return;
        _free.Add((texture, _frame));
        LentCount--;
    }

    internal void EndFrame()
    {
        _frame++;
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            if (_frame - _free[i].ReturnedAt <= MaxIdleFrames) continue;
            _free[i].Texture.Release();
            _free.RemoveAt(i);
        }
    }
}
