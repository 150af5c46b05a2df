namespace Kestrune.Platform.UI;

/// <summary>
/// A component that sizes or places rectangles when the layout pass runs: widths first for the whole
/// tree, then heights, so a height may depend on a width just set (wrapped text).
/// </summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
