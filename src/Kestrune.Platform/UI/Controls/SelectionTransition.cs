namespace Kestrune.Platform.UI.Controls;

/// <summary>How a selectable shows its state on its target graphic.</summary>
public enum SelectionTransition
{
    None,
    ColorTint,
    SpriteSwap,

    /// <summary>Sets the state's trigger on the animator of the selectable's object.</summary>
    Animation,
}
