using System.Numerics;
using Kestrune.Platform.Content.Serialization;

namespace Kestrune.Platform.UI;

/// <summary>
/// Base of the layout groups: places its active children (those a layout element does not take out)
/// inside its padding, with a child alignment, and reports the sizes it needs as a layout element so
/// groups nest and size fitters can fit them.
/// </summary>
public abstract class LayoutGroup : UIComponent, ILayoutElement, ILayoutController
{
    [SerializeField] private RectOffset _padding = new();
    [SerializeField] private TextAnchor _childAlignment;

    private List<RectTransform> _children = [];
    private Vector2 _totalMin;
    private Vector2 _totalPreferred;
    private Vector2 _totalFlexible;

    public RectOffset Padding
    {
        get => _padding;
        set
        {
            _padding = value ?? new RectOffset();
            LayoutEpoch.Bump();
        }
    }

    public TextAnchor ChildAlignment
    {
        get => _childAlignment;
        set => SetProperty(ref _childAlignment, value);
    }

    public float MinWidth => _totalMin.X;

    public float PreferredWidth => _totalPreferred.X;

    public float FlexibleWidth => _totalFlexible.X;

    public float MinHeight => _totalMin.Y;

    public float PreferredHeight => _totalPreferred.Y;

    public float FlexibleHeight => _totalFlexible.Y;

    public virtual int LayoutPriority => 0;

    /// <summary>The children this group places, as of the last horizontal calculation.</summary>
    protected IReadOnlyList<RectTransform> RectChildren => _children;

    /// <summary>Gathers the children and computes the widths this group needs; called deepest group first.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _children.Clear();
        var list = Transform.ChildList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is RectTransform rt && LayoutUtility.TakesPart(rt)) _children.Add(rt);
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            _totalMin = _totalMin with { X = totalMin };
            _totalPreferred = _totalPreferred with { X = totalPreferred };
            _totalFlexible = _totalFlexible with { X = totalFlexible };
        }
        else
        {
            _totalMin = _totalMin with { Y = totalMin };
            _totalPreferred = _totalPreferred with { Y = totalPreferred };
            _totalFlexible = _totalFlexible with { Y = totalFlexible };
        }
    }

    /// <summary>Where content of the given size starts along an axis, from the left or top edge, after padding and alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        var available = RectTransform.Rect.Size[axis];
        return (axis == 0 ? _padding.Left : _padding.Top) + (available - required) * GetAlignmentOnAxis(axis);
    }

    /// <summary>0 for left or top, 0.5 for the middle, 1 for right or bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Places a child at an inset from the left (x) or top (y) edge, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float position) =>
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransformEdge.Left : RectTransformEdge.Top, position, rect.SizeDelta[axis]);

    /// <summary>Places and sizes a child at an inset from the left (x) or top (y) edge.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float position, float size) =>
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransformEdge.Left : RectTransformEdge.Top, position, size);

    protected void SetProperty<T>(ref T field, T value) => LayoutEpoch.Set(ref field, value);

    // A copy places its own children and owns its padding.
    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        _children = [];
        _padding = new RectOffset(_padding.Left, _padding.Right, _padding.Top, _padding.Bottom);
    }

    private protected override void OnRunningChanged(bool running)
    {
        if (running) Engine.Canvases.Layout.Add(this);
        else Engine.Canvases.Layout.Remove(this);
        LayoutEpoch.Bump();
    }
}
