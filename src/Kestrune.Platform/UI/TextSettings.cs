using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.UI;

/// <summary>Everything that decides how a text is laid out, apart from the string and the rectangle.</summary>
public readonly record struct TextSettings(
    Font Font,
    float FontSize,
    Color Color,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap,
    VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate,
    float LineSpacing = 1f,
    bool RichText = true);
