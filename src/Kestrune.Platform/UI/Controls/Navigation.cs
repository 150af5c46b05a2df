using Kestrune.Platform.Content.Serialization;

namespace Kestrune.Platform.UI.Controls;

/// <summary>How a selectable hands the selection on: the mode, and the targets of explicit navigation.</summary>
public struct Navigation
{
    [SerializeField] private NavigationMode _mode;
    [SerializeField] private Selectable? _selectOnUp;
    [SerializeField] private Selectable? _selectOnDown;
    [SerializeField] private Selectable? _selectOnLeft;
    [SerializeField] private Selectable? _selectOnRight;

    /// <summary>Automatic navigation in both axes.</summary>
    public static Navigation DefaultNavigation => new() { _mode = NavigationMode.Automatic };

    public NavigationMode Mode { readonly get => _mode; set => _mode = value; }

    public Selectable? SelectOnUp { readonly get => _selectOnUp; set => _selectOnUp = value; }

    public Selectable? SelectOnDown { readonly get => _selectOnDown; set => _selectOnDown = value; }

    public Selectable? SelectOnLeft { readonly get => _selectOnLeft; set => _selectOnLeft = value; }

    public Selectable? SelectOnRight { readonly get => _selectOnRight; set => _selectOnRight = value; }
}
