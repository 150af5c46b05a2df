namespace Framework;

public sealed partial class UIScrollViewPaging
{
    /// <summary>The axis the pages lie along; <c>None</c> leaves the pager inert.</summary>
    public enum PageDirection
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
    }
}
