using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.UI;

namespace Framework;

/// <summary>
/// Shows the weapon-switch control while a bool value of the view model is true; while it is false the
/// control is invisible and lets touches through to what lies beneath.
/// </summary>
public sealed class UIBattleSwitchWeaponView : Binding
{
    [SerializeField]
    private string _textArg = "";

    private readonly PropertyFollower<bool> _follower;
    private BindableProperty<bool>? _property;
    private CanvasGroup? _canvasGroup;

    public UIBattleSwitchWeaponView() => _follower = new PropertyFollower<bool>(OnValueChanged);

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(_textArg)) return;
        _canvasGroup = Own<CanvasGroup>();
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
        if (_canvasGroup is not { IsAlive: true } group) return;
        group.BlocksRaycasts = value;
        group.Interactable = value;
        group.Alpha = value ? 1f : 0f;
    }
}
