namespace Kestrune.Platform.UI;

/// <summary>
/// What a layout group or size fitter asks of a child: its minimum, preferred and flexible sizes
/// (−1 when it has no opinion). The highest priority among an object's elements answers.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    int LayoutPriority { get; }
}
