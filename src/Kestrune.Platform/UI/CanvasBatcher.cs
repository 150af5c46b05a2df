using System.Numerics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.UI;

/// <summary>
/// Builds one draw-root canvas's batch: its tree walked in hierarchy order (inactive objects and
/// nested canvases that sort on their own left out), each graphic's local mesh mapped to screen
/// pixels, with the canvas groups' alpha multiplied in and the masks' scissor rectangles applied.
/// The walk allocates nothing once its lists have grown.
/// </summary>
internal sealed class CanvasBatcher
{
    private readonly Vector3[] _corners = new Vector3[4];

    private List<RenderItem> _batch = [];
    private Matrix4x4 _worldToScreen;
    private float _screenHeight;
    private int _sortingLayer;
    private int _order;
    private int _depth;

    public void Build(Canvas drawRoot, int screenWidth, int screenHeight)
    {
        var patched = drawRoot.CanPatch && TryPatch(drawRoot, screenHeight);
        drawRoot.ClearChanged();
        if (!patched) Rebuild(drawRoot, screenWidth, screenHeight);
    }

    /// <summary>
    /// Redoes only the changed graphics' items in place, when each still makes as many items as its
    /// range holds (a label whose text changed, a tint fading); anything else rebuilds the batch.
    /// </summary>
    private bool TryPatch(Canvas drawRoot, int screenHeight)
    {
        var batch = drawRoot.Batch;
        _screenHeight = screenHeight;
        foreach (var g in drawRoot.ChangedGraphics)
        {
            var slot = g.Slot;
            if (!g.IsAlive || !g.IsActiveAndEnabled || slot.Canvas != drawRoot || slot.Start + slot.Count > batch.Count) return false;
            if (slot.Hidden || slot.Alpha <= 0f) continue;
            var mesh = g.GetMesh();
            var key = Key(g, drawRoot.BatchWorldToScreen, drawRoot.SortingLayerId, drawRoot.SortingOrder, slot.Alpha, slot.Clipped, slot.Clip);
            if (g.ScreenKey != key)
            {
                g.ScreenKey = key;
                MapToScreen(mesh.Items, g.ScreenItems, key);
            }
            if (g.ScreenItems.Count != slot.Count) return false;
        }
        var numbered = drawRoot.BatchNumberedFrom;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(batch);
        foreach (var g in drawRoot.ChangedGraphics)
        {
            var slot = g.Slot;
            if (slot.Hidden || slot.Alpha <= 0f) continue;
            var items = g.ScreenItems;
            for (var i = 0; i < items.Count; i++)
                span[slot.Start + i] = numbered >= 0 ? items[i] with { Sequence = numbered + slot.Start + i } : items[i];
        }
        return true;
    }

    private ScreenMeshKey Key(Graphic graphic, in Matrix4x4 worldToScreen, int sortingLayer, int order, float alpha, bool clipped, Rect clip)
    {
        var m = graphic.RectTransform.LocalToWorldMatrix * worldToScreen;
        var tint = graphic.TintColor;
        tint = tint with { A = tint.A * alpha };
        return new ScreenMeshKey(m, _screenHeight, tint, clipped, clip, sortingLayer, order, graphic.MeshVersion, graphic.SceneObject.Name);
    }

    private void Rebuild(Canvas drawRoot, int screenWidth, int screenHeight)
    {
        var epoch = LayoutEpoch.Current;
        _batch = drawRoot.Batch;
        _batch.Clear();
        drawRoot.GraphicList.Clear();
        _worldToScreen = drawRoot.RootCanvas.WorldToScreen(screenWidth, screenHeight);
        drawRoot.BatchWorldToScreen = _worldToScreen;
        _screenHeight = screenHeight;
        _sortingLayer = drawRoot.SortingLayerId;
        _order = drawRoot.SortingOrder;
        _depth = 0;
        var (alpha, clipped, clip) = InheritedState(drawRoot);
        Walk(drawRoot.Transform, drawRoot, drawRoot, alpha, clipped, clip);
        drawRoot.MarkBatchBuilt(epoch);
    }

    /// <summary>The alpha and clip a nested canvas that sorts on its own gets from the groups and masks above it.</summary>
    private (float Alpha, bool Clipped, Rect Clip) InheritedState(Canvas drawRoot)
    {
        var alpha = 1f;
        var clipped = false;
        Rect clip = default;
        var ignoreGroups = false;
        for (var t = drawRoot.Transform.Parent; t is not null; t = t.Parent)
        {
            var list = t.SceneObject.ComponentList;
            for (var i = 0; i < list.Count; i++)
            {
                switch (list[i])
                {
                    case CanvasGroup g when g.IsActiveAndEnabled && !ignoreGroups:
                        alpha *= g.Alpha;
                        ignoreGroups = g.IgnoreParentGroups;
                        break;
                    case IClipRegion region when region.Clips:
                        Intersect(ref clipped, ref clip, ScreenBounds((RectTransform)t));
                        break;
                }
            }
        }
        return (alpha, clipped, clip);
    }

    private void Walk(Transform t, Canvas drawRoot, Canvas nearest, float alpha, bool clipped, Rect clip)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveSelf) return;
        var list = obj.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case Canvas c when c != drawRoot && c.IsActiveAndEnabled:
                    if (c.OverrideSorting) return;
                    nearest = c;
                    c.GraphicList.Clear();
                    break;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
            }
        }
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is Graphic g && g.IsActiveAndEnabled)
            {
                g.Depth = _depth++;
                nearest.GraphicList.Add(g);
                var hidden = HiddenByMask(list);
                var ownClip = clipped && g is MaskableGraphic { Maskable: true };
                var start = _batch.Count;
                if (alpha > 0f && !hidden) Emit(g, alpha, ownClip, clip);
                g.Slot = new BatchSlot(drawRoot, start, _batch.Count - start, alpha, ownClip, clip, hidden);
            }
        }
        for (var i = 0; i < list.Count; i++)
            if (list[i] is IClipRegion region && region.Clips && t is RectTransform rt)
                Intersect(ref clipped, ref clip, ScreenBounds(rt));
        var children = t.ChildList;
        for (var i = 0; i < children.Count; i++) Walk(children[i], drawRoot, nearest, alpha, clipped, clip);
    }

    /// <summary>
    /// Appends a graphic's items in screen pixels. They are mapped again only when the graphic's mesh,
    /// placement, tint, clip or sort keys changed since its last batch, so a canvas rebuilt for one
    /// changed label copies everything else.
    /// </summary>
    private void Emit(Graphic graphic, float alpha, bool clipped, Rect clip)
    {
        var mesh = graphic.GetMesh();
        if (mesh.Count == 0) return;
        var key = Key(graphic, _worldToScreen, _sortingLayer, _order, alpha, clipped, clip);
        var screen = graphic.ScreenItems;
        if (graphic.ScreenKey != key)
        {
            graphic.ScreenKey = key;
            MapToScreen(mesh.Items, screen, key);
        }
        _batch.AddRange(screen);
    }

    private void MapToScreen(List<RenderItem> items, List<RenderItem> screen, in ScreenMeshKey key)
    {
        screen.Clear();
        var m = key.ToScreen;
        var axisX = new Vector2(m.M11, m.M12);
        var axisY = new Vector2(m.M21, m.M22);
        var scaleX = axisX.Length();
        var scaleY = axisY.Length();
        // A mirrored matrix keeps its y axis and flips x, as a negative x scale would.
        if (axisX.X * axisY.Y - axisX.Y * axisY.X < 0) scaleX = -scaleX;
        var rotation = MathF.Atan2(axisX.Y, axisX.X) * (180f / MathF.PI);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var p = Vector2.Transform(item.Position, m);
            // A rectangle sized or placed with NaN or infinity draws nothing rather than reaching the backend.
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(item.Size.X * scaleX) || !float.IsFinite(item.Size.Y * scaleY)) continue;
            var isText = item.Kind == RenderItemKind.Text;
            screen.Add(item with
            {
                ScreenSpace = true,
                Position = new Vector2(p.X, _screenHeight - p.Y),
                Vertices = ToScreen(item.Vertices, m),
                Size = new Vector2(item.Size.X * scaleX, item.Size.Y * scaleY),
                FontSize = isText ? item.FontSize * Math.Abs(scaleY) : item.FontSize,
                Rotation = rotation,
                Color = item.Color * key.Tint,
                SortingLayer = key.SortingLayer,
                Order = key.Order,
                Clipped = key.Clipped,
                ClipRect = key.Clip,
                Owner = key.Owner,
            });
        }
    }

    private static bool HiddenByMask(IReadOnlyList<Component> list)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Mask { HidesOwnGraphic: true }) return true;
        return false;
    }

    private Vertex2D[]? ToScreen(Vertex2D[]? vertices, in Matrix4x4 m)
    {
        if (vertices is null) return null;
        // A new array per rebuild: a still frame reuses the batch and allocates nothing.
        var screen = new Vertex2D[vertices.Length];
        for (var i = 0; i < screen.Length; i++)
        {
            var p = Vector2.Transform(vertices[i].Position, m);
            screen[i] = vertices[i] with { Position = new Vector2(p.X, _screenHeight - p.Y) };
        }
        return screen;
    }

    /// <summary>The screen rectangle (pixels from the top left) that bounds a rect transform.</summary>
    private Rect ScreenBounds(RectTransform rt)
    {
        rt.GetWorldCorners(_corners);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var corner in _corners)
        {
            var p = Vector3.Transform(corner, _worldToScreen);
            var y = _screenHeight - p.Y;
            minX = Math.Min(minX, p.X);
            maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, y);
            maxY = Math.Max(maxY, y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    private static void Intersect(ref bool clipped, ref Rect clip, Rect region)
    {
        if (!clipped)
        {
            clipped = true;
            clip = region;
            return;
        }
        var x = Math.Max(clip.X, region.X);
        var y = Math.Max(clip.Y, region.Y);
        var xMax = Math.Min(clip.XMax, region.XMax);
        var yMax = Math.Min(clip.YMax, region.YMax);
        clip = new Rect(x, y, Math.Max(0, xMax - x), Math.Max(0, yMax - y));
    }
}
