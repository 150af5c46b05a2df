using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.UI.Controls;

namespace Framework;

/// <summary>Shows a float value of the view model as the position of the slider on the same object.</summary>
public sealed class SliderBinding : Binding
{
    [SerializeField]
    private string _valueArg = "";

    private readonly PropertyFollower<float> _follower;
    private BindableProperty<float>? _property;
    private Slider? _slider;

    public SliderBinding() => _follower = new PropertyFollower<float>(OnValueChanged);

    protected override void Awake()
    {
        _slider = Own<Slider>();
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
        if (_slider is { IsAlive: true }) _slider.Value = value;
    }
}
