using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.UI.Controls;

/// <summary>The sprites a selectable with sprite swap shows in each state; none keeps the image's own sprite.</summary>
public struct SpriteState
{
    [SerializeField] private Sprite? _highlightedSprite;
    [SerializeField] private Sprite? _pressedSprite;
    [SerializeField] private Sprite? _selectedSprite;
    [SerializeField] private Sprite? _disabledSprite;

    public Sprite? HighlightedSprite { readonly get => _highlightedSprite; set => _highlightedSprite = value; }

    public Sprite? PressedSprite { readonly get => _pressedSprite; set => _pressedSprite = value; }

    public Sprite? SelectedSprite { readonly get => _selectedSprite; set => _selectedSprite = value; }

    public Sprite? DisabledSprite { readonly get => _disabledSprite; set => _disabledSprite = value; }
}
