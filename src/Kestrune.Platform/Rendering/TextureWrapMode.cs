namespace Kestrune.Platform.Rendering;

public enum TextureWrapMode
{
    /// <summary>Coordinates outside the texture take its edge pixels.</summary>
    Clamp,

    /// <summary>The texture tiles: coordinates wrap around.</summary>
    Repeat,
}
