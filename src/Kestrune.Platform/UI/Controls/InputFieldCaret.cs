using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.UI.Controls;

/// <summary>
/// Draws an input field's caret or selection over its text: a child of the text label stretched over
/// it, so rectangles in the label's local space are its own. It takes no pointer hits.
/// </summary>
internal sealed class InputFieldCaret : MaskableGraphic
{
    private readonly List<Rect> _rects = [];
    private Color _fill;

    public InputFieldCaret() => RaycastTarget = false;

    /// <summary>Replaces what is drawn: rectangles in the label's local space, in one colour.</summary>
    public void Show(List<Rect> rects, Color fill)
    {
        _rects.Clear();
        _rects.AddRange(rects);
        _fill = fill;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(GraphicMesh mesh)
    {
        foreach (var r in _rects) mesh.AddQuad(r, _fill);
    }
}
