namespace Kestrune.Platform.UI;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at the rectangle's width, between words (or between wide characters such as Chinese).</summary>
    Wrap,

    /// <summary>Lines break only at line breaks and may run past the rectangle.</summary>
    Overflow,
}
