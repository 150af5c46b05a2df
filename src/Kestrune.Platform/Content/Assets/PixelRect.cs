namespace Kestrune.Platform.Content;

/// <summary>A rectangle of whole pixels in image coordinates: the origin is the top-left pixel, y grows downwards.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool FitsIn(int width, int height) =>
        X >= 0 && Y >= 0 && Width > 0 && Height > 0 && X + Width <= width && Y + Height <= height;
}
