using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.UI;

/// <summary>
/// The enabled canvases of one engine and their pass into the render list: root canvases placed on
/// the screen, batches rebuilt where something changed, then appended after the world in sort order
/// (camera canvases, then overlays; by sorting layer and order; then enable order).
/// </summary>
internal sealed class CanvasRegistry
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _drawRoots = [];
    private readonly List<Graphic> _fading = [];
    private readonly List<Graphic> _withMaterial = [];
    private readonly CanvasBatcher _batcher = new();

    /// <summary>The layout groups and fitters, run before the batches.</summary>
    public LayoutPass Layout { get; } = new();

    public void Add(Canvas canvas) => _canvases.Add(canvas);

    public void Remove(Canvas canvas) => _canvases.Remove(canvas);

    public void StartFade(Graphic graphic)
    {
        if (!_fading.Contains(graphic)) _fading.Add(graphic);
    }

    public void Watch(Graphic graphic)
    {
        if (!_withMaterial.Contains(graphic)) _withMaterial.Add(graphic);
    }

    /// <summary>Places, lays out and batches every canvas, without drawing.</summary>
    public void Update(int screenWidth, int screenHeight)
    {
        for (var i = _withMaterial.Count - 1; i >= 0; i--)
            if (!_withMaterial[i].CheckMaterial()) _withMaterial.RemoveAt(i);
        // Placing a root can change the epoch; the canvases are walked by index and re-counted, since
        // nothing here enables or disables one.
        for (var i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsRootCanvas) _canvases[i].PlaceOnScreen(screenWidth, screenHeight);
        Layout.Run();
        CollectDrawRoots();
        for (var i = 0; i < _drawRoots.Count; i++)
        {
            var canvas = _drawRoots[i];
            canvas.RenderOrder = i;
            if (canvas.NeedsBatch) _batcher.Build(canvas, screenWidth, screenHeight);
        }
    }

    public void Emit(RenderList list, int screenWidth, int screenHeight)
    {
        if (_canvases.Count == 0) return;
        AdvanceFades();
        Update(screenWidth, screenHeight);
        for (var i = 0; i < _drawRoots.Count; i++)
        {
            var canvas = _drawRoots[i];
            list.AppendInOrder(canvas.Batch, ref canvas.BatchNumberedFrom);
        }
    }

    private void AdvanceFades()
    {
        if (_fading.Count == 0) return;
        var time = Loop.Engine.Current.Time;
        for (var i = _fading.Count - 1; i >= 0; i--)
        {
            var g = _fading[i];
            if (!g.IsAlive || !g.AdvanceFade(time.DeltaTime, time.UnscaledDeltaTime)) _fading.RemoveAt(i);
        }
    }

    private void CollectDrawRoots()
    {
        _drawRoots.Clear();
        foreach (var c in _canvases)
            if (c.IsDrawRoot) _drawRoots.Add(c);
        _drawRoots.Sort(DrawOrder);
    }

    private static readonly Comparison<Canvas> DrawOrder = static (a, b) =>
    {
        var ra = a.RootCanvas;
        var rb = b.RootCanvas;
        var c = Overlay(ra).CompareTo(Overlay(rb));
        if (c != 0) return c;
        c = a.SortingLayerId.CompareTo(b.SortingLayerId);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.EnableSequence.CompareTo(b.EnableSequence);
    };

    private static bool Overlay(Canvas root) => root.EventCamera is null;
}
