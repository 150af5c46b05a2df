namespace Kestrune.Platform.UI;

public enum AspectMode
{
    None,
    WidthControlsHeight,
    HeightControlsWidth,

    /// <summary>As large as fits inside the parent at the ratio.</summary>
    FitInParent,

    /// <summary>As small as covers the parent at the ratio.</summary>
    EnvelopeParent,
}
