using Kestrune.Platform.Content.Serialization;

namespace Kestrune.Platform.UI;

/// <summary>Sizes its own rectangle to its content's minimum or preferred size (a label's text, a layout group's children).</summary>
public sealed class ContentSizeFitter : UIComponent, ILayoutController
{
    [SerializeField] private FitMode _horizontalFit;
    [SerializeField] private FitMode _verticalFit;

    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set => LayoutEpoch.Set(ref _horizontalFit, value);
    }

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set => LayoutEpoch.Set(ref _verticalFit, value);
    }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    private void Fit(int axis, FitMode fit)
    {
        if (fit == FitMode.Unconstrained) return;
        var size = fit == FitMode.MinSize ? LayoutUtility.GetMinSize(RectTransform, axis) : LayoutUtility.GetPreferredSize(RectTransform, axis);
        RectTransform.SetSizeWithCurrentAnchors((RectTransformAxis)axis, size);
    }

    private protected override void OnRunningChanged(bool running)
    {
        if (running) Engine.Canvases.Layout.Add(this);
        else Engine.Canvases.Layout.Remove(this);
        LayoutEpoch.Bump();
    }
}
