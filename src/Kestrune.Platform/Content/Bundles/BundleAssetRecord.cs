namespace Kestrune.Platform.Content;

/// <summary>One asset of a bundle index. Only the fields of its kind are set.</summary>
public sealed class BundleAssetRecord
{
    /// <summary>The short name: the file name without its content extension ("btn" for "ui/btn.png").</summary>
    public string Name { get; set; } = "";

    /// <summary>The path below the bundle folder, with "/" ("ui/btn.png").</summary>
    public string Path { get; set; } = "";

    /// <summary>One of <see cref="AssetKind"/>.</summary>
    public string Type { get; set; } = "";

    /// <summary>The archive entry holding the bytes (a sprite shares its texture's entry).</summary>
    public string Entry { get; set; } = "";

    /// <summary>Data assets: the data class's name.</summary>
    public string? DataType { get; set; }

    /// <summary>Sprites: the path of their texture asset in the same bundle.</summary>
    public string? Texture { get; set; }

    /// <summary>Sprites: x, y, width, height in pixels, y from the top row.</summary>
    public int[]? Rect { get; set; }

    /// <summary>Sprites: pivot as fractions of the rect, from its bottom-left.</summary>
    public float[]? Pivot { get; set; }

    public float? PixelsPerUnit { get; set; }

    /// <summary>Sprites: left, bottom, right, top borders in pixels.</summary>
    public float[]? Border { get; set; }

    /// <summary>Textures: "point" or "bilinear".</summary>
    public string? Filter { get; set; }

    /// <summary>Textures: "clamp" or "repeat" (a scrolling or tiling material offset).</summary>
    public string? Wrap { get; set; }
}
