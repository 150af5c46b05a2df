namespace Kestrune.Platform.UI;

public enum RectTransformAxis
{
    Horizontal,
    Vertical,
}
