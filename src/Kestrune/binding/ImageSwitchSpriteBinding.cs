using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.UI;

namespace Framework;

/// <summary>Shows one of two sprites in the image on the same object, by a bool value of the view model.</summary>
public sealed class ImageSwitchSpriteBinding : Binding
{
    /// <summary>Shown for false.</summary>
    public Sprite? sprite0;

    /// <summary>Shown for true.</summary>
    public Sprite? sprite1;

    [SerializeField]
    private string _valueArg = "";

    private readonly PropertyFollower<bool> _follower;
    private BindableProperty<bool>? _property;
    private Image? _image;

    public ImageSwitchSpriteBinding() => _follower = new PropertyFollower<bool>(OnValueChanged);

    protected override void Awake()
    {
        _image = Own<Image>();
        _property = Property<bool>(_valueArg);
    }

    protected override void OnEnable()
    {
        if (_property is null) return;
        _follower.Follow(_property);
        Apply(_property.Value);
    }

    protected override void OnDisable() => _follower.Stop();

    private void OnValueChanged(bool oldValue, bool newValue) => Apply(newValue);

    private void Apply(bool value)
    {
        if (_image is { IsAlive: true }) _image.Sprite = value ? sprite1 : sprite0;
    }
}
