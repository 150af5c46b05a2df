using Kestrune.Platform.UI.Events;

namespace Kestrune.Platform.UI.Controls;

/// <summary>What sliders and scrollbars share: the axis of a direction, whether it runs backwards, and their arrow-key steps.</summary>
internal static class SliderAxis
{
    /// <summary>0 for the horizontal directions, 1 for the vertical ones.</summary>
    public static int Of(SliderDirection direction) =>
        direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    public static bool IsReversed(SliderDirection direction) =>
        direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>
    /// The value change of a navigation move along the control's axis, by <paramref name="step"/> in the
    /// direction's sense; null when the move goes across the axis or a neighbour lies that way, so it navigates instead.
    /// </summary>
    public static float? MoveStep(Selectable control, SliderDirection direction, MoveDirection move, float step)
    {
        var horizontal = Of(direction) == 0;
        float? change = move switch
        {
            MoveDirection.Left when horizontal && control.FindSelectableOnLeft() is null => -step,
            MoveDirection.Right when horizontal && control.FindSelectableOnRight() is null => step,
            MoveDirection.Up when !horizontal && control.FindSelectableOnUp() is null => step,
            MoveDirection.Down when !horizontal && control.FindSelectableOnDown() is null => -step,
            _ => null,
        };
        return change is { } delta && IsReversed(direction) ? -delta : change;
    }
}
