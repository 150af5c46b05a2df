using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.UI;

namespace Framework;

/// <summary>
/// Shows the weapon-switch control while a bool value of the view model is true; while it is false the
/// control is invisible and lets touches through to what lies beneath.
/// </summary>
public sealed class UIBattleSwitchWeaponView : ComponentValueBinding<bool, CanvasGroup>
{
    [SerializeField]
    private string _textArg = "";

    protected override string ValueArg => _textArg;

    protected override bool SkipsEmptyPath => true;

    protected override void Apply(CanvasGroup target, bool value)
    {
        target.BlocksRaycasts = value;
        target.Interactable = value;
        target.Alpha = value ? 1f : 0f;
    }
}
