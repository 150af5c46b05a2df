using System.Numerics;
using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.Rendering;

/// <summary>A region of a texture, with its pivot (0..1 from the bottom left), scale and nine-slice border.</summary>
public sealed class Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string name = "")
{
    public string Name { get; set; } = name;

    public Texture2D Texture { get; } = texture;

    /// <summary>The region in texture pixels, y from the top.</summary>
    public Rect Rect { get; } = rect;

    public Vector2 Pivot { get; } = pivot;

    public float PixelsPerUnit { get; } = pixelsPerUnit;

    /// <summary>Left, bottom, right, top border in pixels.</summary>
    public Vector4 Border { get; } = border;

    /// <summary>The size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public static Sprite FromTexture(Texture2D texture, float pixelsPerUnit = 100f) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, default, texture.Name);
}
