using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.UI.Controls;

/// <summary>One entry of a drop-down: a text, an image, or both.</summary>
public sealed class DropdownOption
{
    [SerializeField] private string _text = "";
    [SerializeField] private Sprite? _image;

    public DropdownOption()
    {
    }

    public DropdownOption(string text, Sprite? image = null)
    {
        _text = text ?? "";
        _image = image;
    }

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public Sprite? Image
    {
        get => _image;
        set => _image = value;
    }

    public override string ToString() => _text;
}
