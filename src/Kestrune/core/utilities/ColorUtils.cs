using System.Globalization;
using Kestrune.Platform.Mathematics;

namespace Framework.ExtensionMethods;

/// <summary>Colour operations for the scripts: channel edits and the hexadecimal and rich-text forms.</summary>
public static class ColorUtils
{
    public static Color SetAlpha(this Color color, float a) => color with { A = a };

    public static Color MultiplyRGB(this Color color, float multiplier) =>
        new(color.R * multiplier, color.G * multiplier, color.B * multiplier, color.A);

    public static Color MultiplyAlpha(this Color color, float multiplier) => color with { A = color.A * multiplier };

    /// <summary>Six upper-case hexadecimal digits of red, green and blue (each channel rounded to a byte); no alpha, no "#".</summary>
    public static string ToHexString(this Color color)
    {
        var (r, g, b, _) = color.ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"{r:X2}{g:X2}{b:X2}");
    }

    /// <summary>The hexadecimal text in square brackets, as rich text opens a colour.</summary>
    public static string ToBBCode(this Color color) => string.Format(CultureInfo.InvariantCulture, "[{0}]", color.ToHexString());
}
