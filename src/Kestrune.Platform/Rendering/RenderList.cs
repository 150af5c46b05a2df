using System.Numerics;
using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.Rendering;

/// <summary>
/// What one frame draws: world items by sorting layer, then order, then submission, followed by
/// screen items in the same order. The view maps world units to pixels.
/// </summary>
public sealed class RenderList
{
    private readonly List<RenderItem> _items = [];
    private readonly RenderOrder _order = new();

    public Color ClearColor { get; set; } = new(0.08f, 0.09f, 0.12f);

    /// <summary>The world point at the centre of the screen.</summary>
    public Vector2 ViewCenter { get; set; }

    /// <summary>Half the screen height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public int FrameCount { get; internal set; }

    /// <summary>The frame's full-screen effects, played after the items are drawn; empty without effects.</summary>
    public Effects.FrameEffects Effects { get; } = new();

    public IReadOnlyList<RenderItem> Items => _items;

    public void Add(RenderItem item) => _items.Add(item with { Sequence = _items.Count });

    /// <summary>
    /// Appends items already in draw order (a canvas's batch) after everything sorted so far; each
    /// carries its submission number, so a later sort keeps them in place. The numbers are written
    /// into the batch itself when it lands at a new place, so a still frame only copies it.
    /// </summary>
    internal void AppendInOrder(List<RenderItem> items, ref int numberedFrom)
    {
        var start = _items.Count;
        if (numberedFrom != start)
        {
            var batch = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
            for (var i = 0; i < batch.Length; i++) batch[i] = batch[i] with { Sequence = start + i };
            numberedFrom = start;
        }
        _items.AddRange(items);
    }

    public void Clear() => _items.Clear();

    /// <summary>Gives the items from <paramref name="from"/> on the material of the renderer that submitted them.</summary>
    internal void UseMaterial(int from, Content.Material material)
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        for (var i = from; i < items.Length; i++)
            if (items[i].Material is null) items[i] = items[i] with { Material = material };
    }

    /// <summary>
    /// Sorts into draw order; the engine calls it once all renderers have submitted. Items are sorted by their keys
    /// and submission number only, so when every item has the keys it had in the last frame (objects moved, none
    /// came, went or changed layer or order) the last frame's order is reused without comparing anything.
    /// </summary>
    public void Sort() => _order.Apply(_items);

    /// <summary>Maps a world point to screen pixels for a screen of the given size.</summary>
    public Vector2 WorldToScreen(Vector2 world, int screenWidth, int screenHeight)
    {
        var pixelsPerUnit = screenHeight / (2f * OrthographicSize);
        return new Vector2(
            screenWidth / 2f + (world.X - ViewCenter.X) * pixelsPerUnit,
            screenHeight / 2f - (world.Y - ViewCenter.Y) * pixelsPerUnit);
    }

    public float PixelsPerUnit(int screenHeight) => screenHeight / (2f * OrthographicSize);

    /// <summary>A copy, for backends and tests that keep a frame.</summary>
    public RenderList Snapshot()
    {
        var copy = new RenderList();
        CopyTo(copy);
        return copy;
    }

    /// <summary>Makes <paramref name="target"/> a copy of this list, reusing its storage.</summary>
    public void CopyTo(RenderList target)
    {
        target.ClearColor = ClearColor;
        target.ViewCenter = ViewCenter;
        target.OrthographicSize = OrthographicSize;
        target.FrameCount = FrameCount;
        target._items.Clear();
        target._items.AddRange(_items);
        target.Effects.CopyFrom(Effects);
    }
}
