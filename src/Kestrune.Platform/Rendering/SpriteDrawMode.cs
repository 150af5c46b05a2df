namespace Kestrune.Platform.Rendering;

/// <summary>How a sprite renderer fills its drawn size.</summary>
public enum SpriteDrawMode
{
    /// <summary>The whole sprite, stretched to the size when one is set.</summary>
    Simple = 0,

    /// <summary>Nine slices by the sprite's border: corners kept, edges and centre stretched.</summary>
    Sliced = 1,

    /// <summary>The sprite repeated at its own size, the last row and column cut.</summary>
    Tiled = 2,
}
