using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.UI.Controls;

namespace Framework;

/// <summary>Shows a float value of the view model as the position of the slider on the same object.</summary>
public sealed class SliderBinding : ComponentValueBinding<float, Slider>
{
    [SerializeField]
    private string _valueArg = "";

    protected override string ValueArg => _valueArg;

    protected override void Apply(Slider target, float value) => target.Value = value;
}
