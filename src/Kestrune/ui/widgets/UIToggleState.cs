using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;
using Color = Kestrune.Platform.Mathematics.Color;

namespace Framework;

/// <summary>Recolours a toggle's text, image and shadows as it switches on and off.</summary>
public sealed class UIToggleState : UIBehaviour
{
    [SerializeField] internal Label? _text;
    [SerializeField] internal Image? _image;
    [SerializeField] internal Shadow[] _shadows = [];
    [SerializeField] internal Color _textColorOn = Color.White;
    [SerializeField] internal Color _textColorOff = Color.White;
    [SerializeField] internal Color _imageColorOn = Color.White;
    [SerializeField] internal Color _imageColorOff = Color.White;
    [SerializeField] internal Color[] _shadowColorOn = [];
    [SerializeField] internal Color[] _shadowColorOff = [];

    private Toggle? _toggle;

    protected override void Awake()
    {
        _toggle = GetComponent<Toggle>();
        if (_toggle is null) return;
        _toggle.OnValueChanged.AddListener(Apply);
        Apply(_toggle.IsOn);
    }

    protected override void OnDestroy() => _toggle?.OnValueChanged.RemoveListener(Apply);

    private void Apply(bool on)
    {
        if (_text is { IsAlive: true } text) text.Color = on ? _textColorOn : _textColorOff;
        if (_image is { IsAlive: true } image) image.Color = on ? _imageColorOn : _imageColorOff;
        var colors = on ? _shadowColorOn : _shadowColorOff;
        for (var i = 0; i < _shadows.Length; i++)
            if (_shadows[i] is { IsAlive: true } shadow) shadow.EffectColor = colors[i];
    }
}
