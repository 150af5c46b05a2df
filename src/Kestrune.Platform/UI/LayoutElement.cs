using Kestrune.Platform.Content.Serialization;

namespace Kestrune.Platform.UI;

/// <summary>
/// Overrides the sizes a layout group reads from an object (−1 leaves a size to the object's other
/// elements), or takes the object out of its parent's layout altogether.
/// </summary>
public sealed class LayoutElement : UIComponent, ILayoutElement
{
    [SerializeField] private bool _ignoreLayout;
    [SerializeField] private float _minWidth = -1;
    [SerializeField] private float _minHeight = -1;
    [SerializeField] private float _preferredWidth = -1;
    [SerializeField] private float _preferredHeight = -1;
    [SerializeField] private float _flexibleWidth = -1;
    [SerializeField] private float _flexibleHeight = -1;
    [SerializeField] private int _layoutPriority = 1;

    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => LayoutEpoch.Set(ref _ignoreLayout, value);
    }

    public float MinWidth
    {
        get => _minWidth;
        set => LayoutEpoch.Set(ref _minWidth, value);
    }

    public float MinHeight
    {
        get => _minHeight;
        set => LayoutEpoch.Set(ref _minHeight, value);
    }

    public float PreferredWidth
    {
        get => _preferredWidth;
        set => LayoutEpoch.Set(ref _preferredWidth, value);
    }

    public float PreferredHeight
    {
        get => _preferredHeight;
        set => LayoutEpoch.Set(ref _preferredHeight, value);
    }

    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set => LayoutEpoch.Set(ref _flexibleWidth, value);
    }

    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set => LayoutEpoch.Set(ref _flexibleHeight, value);
    }

    public int LayoutPriority
    {
        get => _layoutPriority;
        set => LayoutEpoch.Set(ref _layoutPriority, value);
    }

    private protected override void OnRunningChanged(bool running) => LayoutEpoch.Bump();
}
