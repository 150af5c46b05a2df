using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Content.Imaging;

/// <summary>One decoded frame of an animation: the whole picture at that moment and how long it stays, in seconds.</summary>
public sealed record GifFrame(Texture2D Texture, float Delay);
