using System.Numerics;
using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.Rendering;

/// <summary>Draws a sprite at its object's position, scaled by the object's scale.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>The drawn size in world units when set; otherwise the sprite's own size.</summary>
    public Vector2? Size { get; set; }

    protected internal override void Render(RenderList list)
    {
        var position = Transform.Position;
        var scale = Transform.LossyScale;
        var baseSize = Size ?? Sprite?.WorldSize ?? Vector2.One;
        var size = new Vector2(baseSize.X * scale.X, baseSize.Y * scale.Y);
        var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        // The position is the pivot; the list wants the quad's centre.
        var center = new Vector2(position.X + (0.5f - pivot.X) * size.X, position.Y + (0.5f - pivot.Y) * size.Y);
        list.Add(new RenderItem
        {
            Kind = RenderItemKind.Quad,
            Position = center,
            Size = size,
            Rotation = Transform.EulerAngles.Z,
            Texture = Sprite?.Texture,
            Source = Sprite?.Rect ?? default,
            FlipX = FlipX,
            FlipY = FlipY,
            Color = Color,
            SortingLayer = SortingLayer,
            Order = SortingOrder,
            Owner = Name,
        });
    }
}
