using Kestrune.Platform.Rendering;
using StbImageSharp;

namespace Kestrune.Platform.Content.Imaging;

/// <summary>
/// Still images of the common formats (PNG, JPEG, BMP, TGA…) through StbImageSharp, read as RGBA
/// textures. The data comes from outside (a server, a bundle), and the decoder reports bad data with
/// plain exceptions, so every failure becomes a refusal with its reason.
/// </summary>
public static class StillImageDecoder
{
    /// <summary>The size the header announces; false when no supported format is recognised.</summary>
    public static bool TryReadSize(byte[] data, out int width, out int height)
    {
        width = height = 0;
        try
        {
            using var stream = new MemoryStream(data, writable: false);
            if (ImageInfo.FromStream(stream) is not { } info) return false;
            width = info.Width;
            height = info.Height;
            return width > 0 && height > 0;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>The decoded texture, or none with the reason.</summary>
    public static Texture2D? TryDecode(byte[] data, FilterMode filterMode, TextureWrapMode wrapMode, out string? error)
    {
        error = null;
        try
        {
            var result = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(result.Width, result.Height, result.Data) { Filter = filterMode, WrapMode = wrapMode };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = e.Message;
            return null;
        }
    }
}
