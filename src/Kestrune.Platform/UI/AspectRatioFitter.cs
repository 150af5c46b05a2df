using System.Numerics;
using Kestrune.Platform.Content.Serialization;

namespace Kestrune.Platform.UI;

/// <summary>Keeps its rectangle at a width-to-height ratio, by one side or within or around its parent.</summary>
public sealed class AspectRatioFitter : UIComponent, ILayoutController
{
    [SerializeField] private AspectMode _aspectMode;
    [SerializeField] private float _aspectRatio = 1f;

    public AspectMode AspectMode
    {
        get => _aspectMode;
        set => LayoutEpoch.Set(ref _aspectMode, value);
    }

    /// <summary>Width divided by height.</summary>
    public float AspectRatio
    {
        get => _aspectRatio;
        set => LayoutEpoch.Set(ref _aspectRatio, float.IsFinite(value) && value > 0.001f ? value : 0.001f);
    }

    public void SetLayoutHorizontal()
    {
        if (_aspectMode == AspectMode.HeightControlsWidth)
            RectTransform.SetSizeWithCurrentAnchors(RectTransformAxis.Horizontal, RectTransform.Rect.Height * _aspectRatio);
        else if (_aspectMode is AspectMode.FitInParent or AspectMode.EnvelopeParent) FitParent();
    }

    public void SetLayoutVertical()
    {
        if (_aspectMode == AspectMode.WidthControlsHeight)
            RectTransform.SetSizeWithCurrentAnchors(RectTransformAxis.Vertical, RectTransform.Rect.Width / _aspectRatio);
    }

    private void FitParent()
    {
        if (RectTransform.Parent is not RectTransform parent) return;
        var rt = RectTransform;
        var parentSize = parent.Rect.Size;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.AnchoredPosition = Vector2.Zero;
        var delta = Vector2.Zero;
        if ((parentSize.Y * _aspectRatio < parentSize.X) ^ (_aspectMode == AspectMode.FitInParent))
            delta.Y = parentSize.X / _aspectRatio - parentSize.Y;
        else
            delta.X = parentSize.Y * _aspectRatio - parentSize.X;
        rt.SizeDelta = delta;
    }

    private protected override void OnRunningChanged(bool running)
    {
        if (running) Engine.Canvases.Layout.Add(this);
        else Engine.Canvases.Layout.Remove(this);
        LayoutEpoch.Bump();
    }
}
