namespace Kestrune.Platform.UI.Controls;

/// <summary>The state a selectable shows, strongest first: disabled, pressed, selected, highlighted, normal.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
