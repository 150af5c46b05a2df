using Kestrune.Platform.Content.Serialization;

namespace Kestrune.Platform.UI.Controls;

/// <summary>The animator triggers a selectable with the animation transition sets for each state.</summary>
public struct AnimationTriggers
{
    [SerializeField] private string? _normalTrigger;
    [SerializeField] private string? _highlightedTrigger;
    [SerializeField] private string? _pressedTrigger;
    [SerializeField] private string? _selectedTrigger;
    [SerializeField] private string? _disabledTrigger;

    /// <summary>"Normal", "Highlighted", "Pressed", "Selected" and "Disabled".</summary>
    public static AnimationTriggers Default => new()
    {
        _normalTrigger = "Normal",
        _highlightedTrigger = "Highlighted",
        _pressedTrigger = "Pressed",
        _selectedTrigger = "Selected",
        _disabledTrigger = "Disabled",
    };

    public string NormalTrigger { readonly get => _normalTrigger ?? ""; set => _normalTrigger = value; }

    public string HighlightedTrigger { readonly get => _highlightedTrigger ?? ""; set => _highlightedTrigger = value; }

    public string PressedTrigger { readonly get => _pressedTrigger ?? ""; set => _pressedTrigger = value; }

    public string SelectedTrigger { readonly get => _selectedTrigger ?? ""; set => _selectedTrigger = value; }

    public string DisabledTrigger { readonly get => _disabledTrigger ?? ""; set => _disabledTrigger = value; }
}
