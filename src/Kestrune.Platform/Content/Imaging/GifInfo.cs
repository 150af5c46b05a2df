namespace Kestrune.Platform.Content.Imaging;

/// <summary>What a GIF's blocks tell before any pixel is decoded: its size, its frames and its loop count (0: endless).</summary>
public readonly record struct GifInfo(int Width, int Height, int FrameCount, int LoopCount);
