using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.UI.Controls;

namespace Framework;

/// <summary>Makes the button on the same object interactable while a bool value of the view model is true.</summary>
public sealed class UIBattleSkillButtonView : Binding
{
    [SerializeField]
    private string _textArg = "";

    private readonly PropertyFollower<bool> _follower;
    private BindableProperty<bool>? _property;
    private Button? _button;

    public UIBattleSkillButtonView() => _follower = new PropertyFollower<bool>(OnValueChanged);

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(_textArg)) return;
        _button = Own<Button>();
        _property = Property<bool>(_textArg);
    }

    protected override void OnEnable()
    {
        if (_property is null) return;
        Apply(_property.Value);
        _follower.Follow(_property);
    }

    protected override void OnDisable() => _follower.Stop();

    private void OnValueChanged(bool oldValue, bool newValue) => Apply(newValue);

    private void Apply(bool value)
    {
        if (_button is { IsAlive: true }) _button.Interactable = value;
    }
}
