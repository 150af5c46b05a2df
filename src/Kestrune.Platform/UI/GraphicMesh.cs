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

    /// <summary>Moves the last <paramref name="count"/> items, starting at <paramref name="start"/>, in front of the others so they draw first.</summary>
    public void MoveToBack(int start, int count)
    {
        if (count <= 0) return;
        var moved = _items.GetRange(start, count);
        _items.RemoveRange(start, count);
        _items.InsertRange(0, moved);
    }

    /// <summary>Triangles, three vertices each, in local space; <paramref name="texture"/> pixels give the vertices' UVs.</summary>
    public void AddTriangles(Vertex2D[] vertices, Color color, Texture2D? texture = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        if (vertices.Length < 3) return;
        _items.Add(new RenderItem
        {
            Kind = RenderItemKind.Triangles,
            Vertices = vertices,
            Texture = texture,
            Color = color,
        });
    }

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

    /// <summary>
    /// A run of text whose glyph box's top-left corner is at <paramref name="topLeft"/>, in a font of
    /// <paramref name="fontSize"/> (its em height); <paramref name="width"/> is its laid-out width.
    /// </summary>
    public void AddText(Vector2 topLeft, string text, float fontSize, Color color, Font? font = null, float width = 0)
    {
        if (string.IsNullOrEmpty(text)) return;
        _items.Add(new RenderItem
        {
            Kind = RenderItemKind.Text,
            Position = topLeft,
            Size = new Vector2(width, fontSize),
            Text = text,
            FontSize = fontSize,
            Color = color,
            Font = font,
        });
    }
}
