using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.UI.Controls;

namespace Framework;

/// <summary>Makes the button on the same object interactable while a bool value of the view model is true.</summary>
public sealed class UIBattleSkillButtonView : ComponentValueBinding<bool, Button>
{
    [SerializeField]
    private string _textArg = "";

    protected override string ValueArg => _textArg;

    protected override bool SkipsEmptyPath => true;

    protected override void Apply(Button target, bool value) => target.Interactable = value;
}
