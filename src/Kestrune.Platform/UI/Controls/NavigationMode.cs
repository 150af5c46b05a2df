namespace Kestrune.Platform.UI.Controls;

/// <summary>How navigation moves leave a selectable: along which axes, found automatically or named.</summary>
[Flags]
public enum NavigationMode
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Automatic = Horizontal | Vertical,
    Explicit = 4,
}
