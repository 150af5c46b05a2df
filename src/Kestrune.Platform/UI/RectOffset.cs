using Kestrune.Platform.Content.Serialization;

namespace Kestrune.Platform.UI;

/// <summary>Insets from the four edges of a rectangle (a layout group's padding).</summary>
public sealed class RectOffset
{
    [SerializeField] private int _left;
    [SerializeField] private int _right;
    [SerializeField] private int _top;
    [SerializeField] private int _bottom;

    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        _left = left;
        _right = right;
        _top = top;
        _bottom = bottom;
    }

    public int Left
    {
        get => _left;
        set => LayoutEpoch.Set(ref _left, value);
    }

    public int Right
    {
        get => _right;
        set => LayoutEpoch.Set(ref _right, value);
    }

    public int Top
    {
        get => _top;
        set => LayoutEpoch.Set(ref _top, value);
    }

    public int Bottom
    {
        get => _bottom;
        set => LayoutEpoch.Set(ref _bottom, value);
    }

    public int Horizontal => _left + _right;

    public int Vertical => _top + _bottom;
}
