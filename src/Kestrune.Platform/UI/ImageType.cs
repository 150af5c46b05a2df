namespace Kestrune.Platform.UI;

public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine slices: corners kept at size, edges and centre stretched.</summary>
    Sliced,

    /// <summary>Corners kept, edges and centre repeated at the sprite's size.</summary>
    Tiled,

    /// <summary>Part of the sprite shown, by fill method, origin and amount.</summary>
    Filled,
}
