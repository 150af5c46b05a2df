namespace Kestrune.Platform.UI;

public enum CanvasScaleMode
{
    /// <summary>The canvas's own scale factor, whatever the screen size.</summary>
    ConstantPixelSize,

    /// <summary>Scales so the reference resolution fits the screen, as the screen match mode says.</summary>
    ScaleWithScreenSize,
}
