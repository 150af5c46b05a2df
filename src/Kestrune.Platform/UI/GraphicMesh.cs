using System.Numerics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.UI;

/// <summary>
/// What a graphic draws, in its rect transform's local space (y up, origin at the pivot). The canvas
/// maps it to the screen when it batches; a graphic fills it again only when its look or its size
/// changed.
/// </summary>
public sealed class GraphicMesh
{
    private readonly List<RenderItem> _items = [];

    public int Count => _items.Count;

    internal List<RenderItem> Items => _items;

    public void Clear() => _items.Clear();

    /// <summary>A quad covering <paramref name="local"/>, showing <paramref name="source"/> (texture pixels, y from the top) of the texture.</summary>
    public void AddQuad(Rect local, Color color, Texture2D? texture = null, Rect source = default)
    {
        if (local.Width == 0 || local.Height == 0) return;
        _items.Add(new RenderItem
        {
            Kind = RenderItemKind.Quad,
            Position = local.Center,
            Size = local.Size,
            Texture = texture,
            Source = source,
            Color = color,
        });
    }

    /// <summary>A run of text whose top-left corner is at <paramref name="topLeft"/>, <paramref name="fontSize"/> units high.</summary>
    public void AddText(Vector2 topLeft, string text, float fontSize, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        _items.Add(new RenderItem
        {
            Kind = RenderItemKind.Text,
            Position = topLeft,
            Text = text,
            FontSize = fontSize,
            Color = color,
        });
    }
}
