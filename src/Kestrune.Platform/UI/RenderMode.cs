namespace Kestrune.Platform.UI;

/// <summary>How a root canvas is placed.</summary>
public enum RenderMode
{
    /// <summary>Covers the screen and draws over everything; world position equals screen position.</summary>
    ScreenSpaceOverlay,

    /// <summary>Covers the screen at a distance in front of its world camera (overlay without one).</summary>
    ScreenSpaceCamera,
}
