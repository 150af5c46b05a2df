using Kestrune.Platform.Content.Imaging;

namespace Kestrune.Platform.Content;

/// <summary>
/// A decoded image in RGBA8 rows, top row first. The pixels live in managed memory so that headless
/// runs and tests can read them; a backend uploads them and keeps its handle in <see cref="BackendHandle"/>.
/// </summary>
public sealed class Texture2D : Asset
{
    private byte[] _pixels;

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba is not null && rgba.Length != checked(width * height * 4))
            throw new ArgumentException("The pixel data does not match the texture size.", nameof(rgba));
        Width = width;
        Height = height;
        _pixels = rgba ?? new byte[checked(width * height * 4)];
    }

    public int Width { get; }

    public int Height { get; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    /// <summary>RGBA8 pixels, top row first; empty once the texture is destroyed.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>Bumped by every pixel change, so a backend knows when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's uploaded copy (a GPU texture), or none while only the pixels exist.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Raised once when the texture is destroyed, so a backend can free its copy.</summary>
    public event Action<Texture2D>? Destroyed;

    public static Texture2D FromPng(string name, ReadOnlySpan<byte> png)
    {
        var image = PngDecoder.Decode(png);
        return new Texture2D(image.Width, image.Height, image.Pixels) { Name = name };
    }

    /// <summary>The pixel at (x, y), y counted from the top row.</summary>
    public Rgba32 GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width}x{Height} texture.");
        if (!IsAlive) throw new InvalidOperationException($"The texture '{Name}' was destroyed.");
        var i = ((y * Width) + x) * 4;
        return new Rgba32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Rgba32 color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width}x{Height} texture.");
        var i = ((y * Width) + x) * 4;
        _pixels[i] = color.R;
        _pixels[i + 1] = color.G;
        _pixels[i + 2] = color.B;
        _pixels[i + 3] = color.A;
        Version++;
    }

    protected override void OnDestroyed()
    {
        _pixels = [];
        Destroyed?.Invoke(this);
        BackendHandle = null;
    }
}
