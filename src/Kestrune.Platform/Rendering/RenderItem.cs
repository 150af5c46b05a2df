using System.Numerics;
using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.Rendering;

/// <summary>
/// One thing to draw. World items are in world units (y up) around <see cref="Position"/>; screen
/// items are in pixels from the top left of the screen.
/// </summary>
public readonly record struct RenderItem
{
    public RenderItemKind Kind { get; init; }

    public bool ScreenSpace { get; init; }

    /// <summary>The centre of a quad, or the top left of a text.</summary>
    public Vector2 Position { get; init; }

    public Vector2 Size { get; init; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; init; }

    public Texture2D? Texture { get; init; }

    /// <summary>The texture region in pixels (y from the top).</summary>
    public Rect Source { get; init; }

    public bool FlipX { get; init; }

    public bool FlipY { get; init; }

    public Color Color { get; init; }

    public string? Text { get; init; }

    /// <summary>The font of a text item; none draws with the backend's built-in font.</summary>
    public Font? Font { get; init; }

    /// <summary>A text item drawn from a signed-distance-field atlas: sharp edges at any size.</summary>
    public bool DistanceField { get; init; }

    /// <summary>The vertices of a triangles item, in the item's space (screen pixels for screen items).</summary>
    public Vertex2D[]? Vertices { get; init; }

    public float FontSize { get; init; }

    public int SortingLayer { get; init; }

    public int Order { get; init; }

    /// <summary>Submission order, the stable tie-break.</summary>
    public int Sequence { get; init; }

    /// <summary>When set, only the part inside <see cref="ClipRect"/> is drawn.</summary>
    public bool Clipped { get; init; }

    /// <summary>The scissor rectangle of a clipped item, in screen pixels from the top left.</summary>
    public Rect ClipRect { get; init; }

    /// <summary>The scene object that submitted the item, for tests and the debug views.</summary>
    public string Owner { get; init; }

    /// <summary>The shared material of the renderer that submitted the item, if it has one: effects read per-object values from it.</summary>
    public Content.Material? Material { get; init; }
}
