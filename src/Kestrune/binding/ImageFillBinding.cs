using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.UI;

namespace Framework;

/// <summary>Shows a float value of the view model as the fill amount of the image on the same object.</summary>
public sealed class ImageFillBinding : Binding
{
    [SerializeField]
    private string _valueArg = "";

    private readonly PropertyFollower<float> _follower;
    private BindableProperty<float>? _property;
    private Image? _image;

    public ImageFillBinding() => _follower = new PropertyFollower<float>(OnValueChanged);

    protected override void Awake()
    {
        _image = Own<Image>();
        _property = Property<float>(_valueArg);
    }

    protected override void OnEnable()
    {
        if (_property is null) return;
        Apply(_property.Value);
        _follower.Follow(_property);
    }

    protected override void OnDisable() => _follower.Stop();

    private void OnValueChanged(float oldValue, float newValue) => Apply(newValue);

    private void Apply(float value)
    {
        if (_image is { IsAlive: true }) _image.FillAmount = value;
    }
}
