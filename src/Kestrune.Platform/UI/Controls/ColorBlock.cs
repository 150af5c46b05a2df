using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.UI.Controls;

/// <summary>The tints a selectable fades its target graphic to in each state, and how fast.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    [SerializeField] private Color _normalColor;
    [SerializeField] private Color _highlightedColor;
    [SerializeField] private Color _pressedColor;
    [SerializeField] private Color _selectedColor;
    [SerializeField] private Color _disabledColor;
    [SerializeField] private float _colorMultiplier;
    [SerializeField] private float _fadeDuration;

    /// <summary>White when normal, a little darker when highlighted or selected, darker when pressed, half-transparent when disabled.</summary>
    public static ColorBlock DefaultColorBlock => new()
    {
        _normalColor = Color.White,
        _highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        _pressedColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 1f),
        _selectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        _disabledColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f),
        _colorMultiplier = 1f,
        _fadeDuration = 0.1f,
    };

    public Color NormalColor { readonly get => _normalColor; set => _normalColor = value; }

    public Color HighlightedColor { readonly get => _highlightedColor; set => _highlightedColor = value; }

    public Color PressedColor { readonly get => _pressedColor; set => _pressedColor = value; }

    public Color SelectedColor { readonly get => _selectedColor; set => _selectedColor = value; }

    public Color DisabledColor { readonly get => _disabledColor; set => _disabledColor = value; }

    /// <summary>Multiplies every tint (1 to 5), to brighten past white.</summary>
    public float ColorMultiplier { readonly get => _colorMultiplier; set => _colorMultiplier = Math.Clamp(value, 1f, 5f); }

    /// <summary>Seconds of unscaled time a change of tint takes.</summary>
    public float FadeDuration { readonly get => _fadeDuration; set => _fadeDuration = Math.Max(0f, value); }

    public readonly bool Equals(ColorBlock other) =>
        _normalColor == other._normalColor && _highlightedColor == other._highlightedColor && _pressedColor == other._pressedColor
        && _selectedColor == other._selectedColor && _disabledColor == other._disabledColor
        && _colorMultiplier == other._colorMultiplier && _fadeDuration == other._fadeDuration;

    public override readonly bool Equals(object? obj) => obj is ColorBlock other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(_normalColor, _highlightedColor, _pressedColor, _selectedColor, _disabledColor, _colorMultiplier, _fadeDuration);

    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);

    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}
