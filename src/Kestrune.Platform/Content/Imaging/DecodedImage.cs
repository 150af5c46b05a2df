namespace Kestrune.Platform.Content.Imaging;

/// <summary>An image as RGBA8 rows, top row first.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Pixels);
