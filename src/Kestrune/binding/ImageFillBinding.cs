using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.UI;

namespace Framework;

/// <summary>Shows a float value of the view model as the fill amount of the image on the same object.</summary>
public sealed class ImageFillBinding : ComponentValueBinding<float, Image>
{
    [SerializeField]
    private string _valueArg = "";

    protected override string ValueArg => _valueArg;

    protected override void Apply(Image target, float value) => target.FillAmount = value;
}
