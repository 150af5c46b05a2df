namespace Kestrune.Platform.UI.Controls;

/// <summary>How a toggle's check mark follows its state.</summary>
public enum ToggleTransition
{
    None,
    Fade,
}
