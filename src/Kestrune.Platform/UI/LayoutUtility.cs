using Kestrune.Platform.Objects;

namespace Kestrune.Platform.UI;

/// <summary>
/// Reads an object's layout sizes from its running layout elements: the highest priority with an
/// opinion (a value of 0 or more) wins, the larger value among equal priorities. A preferred size is
/// never below the minimum.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Read(rect, Size.MinWidth, 0);

    public static float GetMinHeight(RectTransform rect) => Read(rect, Size.MinHeight, 0);

    public static float GetPreferredWidth(RectTransform rect) => Math.Max(GetMinWidth(rect), Read(rect, Size.PreferredWidth, 0));

    public static float GetPreferredHeight(RectTransform rect) => Math.Max(GetMinHeight(rect), Read(rect, Size.PreferredHeight, 0));

    public static float GetFlexibleWidth(RectTransform rect) => Read(rect, Size.FlexibleWidth, 0);

    public static float GetFlexibleHeight(RectTransform rect) => Read(rect, Size.FlexibleHeight, 0);

    /// <summary>Whether the object takes part in its parent's layout (a running layout element may take it out).</summary>
    internal static bool TakesPart(RectTransform rect)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return false;
        var list = rect.SceneObject.ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is LayoutElement { IsActiveAndEnabled: true, IgnoreLayout: true }) return false;
        return true;
    }

    private enum Size
    {
        MinWidth,
        MinHeight,
        PreferredWidth,
        PreferredHeight,
        FlexibleWidth,
        FlexibleHeight,
    }

    private static float Read(RectTransform rect, Size size, float fallback)
    {
        var list = rect.SceneObject.ComponentList;
        var result = fallback;
        var priority = int.MinValue;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement element) continue;
            if (list[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            var value = size switch
            {
                Size.MinWidth => element.MinWidth,
                Size.MinHeight => element.MinHeight,
                Size.PreferredWidth => element.PreferredWidth,
                Size.PreferredHeight => element.PreferredHeight,
                Size.FlexibleWidth => element.FlexibleWidth,
                _ => element.FlexibleHeight,
            };
            if (value < 0 || float.IsNaN(value)) continue;
            var p = element.LayoutPriority;
            if (p > priority)
            {
                result = value;
                priority = p;
            }
            else if (p == priority && value > result)
            {
                result = value;
            }
        }
        return result;
    }
}
