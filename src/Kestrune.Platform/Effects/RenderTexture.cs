using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Effects;

/// <summary>
/// A picture drawn by the GPU: a camera's target or an effect's intermediate. The backend makes its GPU side on
/// first use; <see cref="Release"/> frees it.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, int depth = 0, int format = 0, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
        Name = name;
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    public int Depth { get; }

    /// <summary>The pixel format number; backends draw every format as 8-bit RGBA.</summary>
    public int Format { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public bool UseMipMap { get; set; }

    /// <summary>Lent by the temporary pool.</summary>
    public bool IsTemporary { get; internal set; }

    public bool IsReleased { get; private set; }

    /// <summary>Set by the backend that made the GPU side.</summary>
    public object? BackendHandle { get; set; }

    public void Release() => IsReleased = true;

    public override string ToString() => $"{Name} {Width}x{Height}";
}
