using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;

namespace Framework;

/// <summary>
/// Forwards its button's clicks to the owning view as the click name <see cref="ButtonArg"/> (with its
/// optional arguments), and may show a text value of the view model in the label of its first child.
/// </summary>
public sealed class ButtonBinding : Binding
{
    /// <summary>The click name, with optional arguments: "Buy(3,gold)".</summary>
    public string ButtonArg = "";

    [SerializeField]
    private string _textArg = "";

    private readonly PropertyFollower<string> _follower;
    private readonly Action _onClick;
    private Button? _button;
    private Label? _text;
    private BindableProperty<string>? _textProperty;

    public ButtonBinding()
    {
        _follower = new PropertyFollower<string>(OnValueChanged);
        _onClick = OnButtonClicked;
    }

    /// <summary>Hands the click to the owning view; a name the view has no callback for does nothing.</summary>
    public void OnButtonClicked() => View?.OnButtonClick(ButtonArg);

    protected override void Awake()
    {
        _button = Own<Button>();
        if (Transform.ChildCount > 0) _text = Transform.GetChild(0).SceneObject.GetComponent<Label>();
        if (!string.IsNullOrEmpty(_textArg)) _textProperty = Property<string>(_textArg);
    }

    protected override void OnEnable()
    {
        if (_textProperty is not null && _text is { IsAlive: true })
        {
            _text.Text = _textProperty.Value ?? "";
            _follower.Follow(_textProperty);
        }
        _button?.OnClick.AddListener(_onClick);
    }

    protected override void OnDisable()
    {
        _follower.Stop();
        _button?.OnClick.RemoveListener(_onClick);
    }

    private void OnValueChanged(string oldValue, string newValue)
    {
        if (_text is { IsAlive: true }) _text.Text = newValue ?? "";
    }
}
