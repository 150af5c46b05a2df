namespace Kestrune.Platform.UI;

/// <summary>
/// Runs the running layout controllers when any UI layout changed since the last pass: layout
/// groups compute their widths deepest first, every controller sets widths shallowest first, then
/// the same for heights. A pass whose own changes moved the epoch runs again (a few times at most),
/// so a still frame finds nothing to do.
/// </summary>
internal sealed class LayoutPass
{
    private const int MaximumRounds = 3;

    private readonly List<ILayoutController> _controllers = [];
    private readonly List<(int Depth, ILayoutController Controller)> _ordered = [];
    private int _doneAt = -1;

    public void Add(ILayoutController controller) => _controllers.Add(controller);

    public void Remove(ILayoutController controller) => _controllers.Remove(controller);

    public void Run()
    {
        if (_controllers.Count == 0 || _doneAt == LayoutEpoch.Current) return;
        for (var round = 0; round < MaximumRounds; round++)
        {
            var before = LayoutEpoch.Current;
            RunOnce();
            if (LayoutEpoch.Current == before) break;
        }
        _doneAt = LayoutEpoch.Current;
    }

    private void RunOnce()
    {
        _ordered.Clear();
        foreach (var c in _controllers) _ordered.Add((Depth((UIComponent)c), c));
        _ordered.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        for (var i = _ordered.Count - 1; i >= 0; i--) Step(_ordered[i].Controller, Phase.CalculateWidths);
        for (var i = 0; i < _ordered.Count; i++) Step(_ordered[i].Controller, Phase.SetWidths);
        for (var i = _ordered.Count - 1; i >= 0; i--) Step(_ordered[i].Controller, Phase.CalculateHeights);
        for (var i = 0; i < _ordered.Count; i++) Step(_ordered[i].Controller, Phase.SetHeights);
    }

    private enum Phase
    {
        CalculateWidths,
        SetWidths,
        CalculateHeights,
        SetHeights,
    }

    /// <summary>One controller's step; what it throws is logged and the pass goes on (no delegate, so a pass allocates nothing).</summary>
    private static void Step(ILayoutController controller, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.CalculateWidths when controller is LayoutGroup group:
                    group.CalculateLayoutInputHorizontal();
                    break;
                case Phase.SetWidths:
                    controller.SetLayoutHorizontal();
                    break;
                case Phase.CalculateHeights when controller is LayoutGroup group:
                    group.CalculateLayoutInputVertical();
                    break;
                case Phase.SetHeights:
                    controller.SetLayoutVertical();
                    break;
            }
        }
        catch (Exception e)
        {
            Diagnostics.EngineLog.Exception(e);
        }
    }

    private static int Depth(UIComponent component)
    {
        var depth = 0;
        for (var t = component.Transform.Parent; t is not null; t = t.Parent) depth++;
        return depth;
    }
}
