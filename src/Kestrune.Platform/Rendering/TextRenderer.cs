using System.Numerics;
using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.Rendering;

/// <summary>
/// Draws a line of text. In screen space its object's x and y are pixels from the top left;
/// otherwise they are world units.
/// </summary>
public sealed class TextRenderer : Renderer
{
    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 20f;

    public Color Color { get; set; } = Color.White;

    public bool ScreenSpace { get; set; } = true;

    protected internal override void Render(RenderList list)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var p = Transform.Position;
        list.Add(new RenderItem
        {
            Kind = RenderItemKind.Text,
            ScreenSpace = ScreenSpace,
            Position = new Vector2(p.X, p.Y),
            Text = Text,
            FontSize = FontSize,
            Color = Color,
            SortingLayer = SortingLayer,
            Order = SortingOrder,
            Owner = Name,
        });
    }
}
