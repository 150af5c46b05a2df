using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.UI;

namespace Framework;

/// <summary>Shows a text value of the view model in the label on the same object.</summary>
public sealed class TextBinding : Binding
{
    [SerializeField]
    private string _textArg = "";

    private readonly PropertyFollower<string> _follower;
    private BindableProperty<string>? _property;
    private Label? _text;

    public TextBinding() => _follower = new PropertyFollower<string>(OnValueChanged);

    /// <summary>Setting it lets go of the value followed so far; an enabled label then shows and follows the new one.</summary>
    public BindableProperty<string>? Property
    {
        get => _property;
        set
        {
            _follower.Stop();
            _property = value;
            if (IsActiveAndEnabled) Show();
        }
    }

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(_textArg)) return;
        _text = Own<Label>();
        _property = Property<string>(_textArg);
    }

    protected override void OnEnable() => Show();

    protected override void OnDisable() => _follower.Stop();

    private void Show()
    {
        if (_property is null) return;
        _text ??= GetComponent<Label>();
        Apply(_property.Value);
        _follower.Follow(_property);
    }

    private void OnValueChanged(string oldValue, string newValue) => Apply(newValue);

    private void Apply(string value)
    {
        if (_text is { IsAlive: true }) _text.Text = value ?? "";
    }
}
