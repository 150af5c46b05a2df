using System.Globalization;

namespace Framework;

/// <summary>One INI value: text (possibly absent) converted on demand with the invariant culture.</summary>
public readonly struct IniValue : IEquatable<IniValue>
{
    private const NumberStyles IntegerStyle =
        NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    private const NumberStyles DoubleStyle = IntegerStyle | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    public static readonly IniValue Default = new((string?)null);

    public IniValue(string? value) => Value = value;

    /// <summary>Numbers are written in the invariant general form; other objects by their text form.</summary>
    public IniValue(object? value) => Value = value switch
    {
        null => null,
        string text => text,
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    public string? Value { get; }

    public static implicit operator IniValue(string? value) => new(value);
    public static implicit operator IniValue(sbyte value) => new((object)value);
    public static implicit operator IniValue(byte value) => new((object)value);
    public static implicit operator IniValue(short value) => new((object)value);
    public static implicit operator IniValue(ushort value) => new((object)value);
    public static implicit operator IniValue(int value) => new((object)value);
    public static implicit operator IniValue(uint value) => new((object)value);
    public static implicit operator IniValue(float value) => new((object)value);
    public static implicit operator IniValue(double value) => new((object)value);
    public static implicit operator IniValue(bool value) => new((object)value);

    public bool TryConvertBool(out bool result)
    {
        result = false;
        if (Value is null) return false;
        switch (Value.Trim().ToLowerInvariant())
        {
            case "true":
                result = true;
                return true;
            case "false":
                return true;
            default:
                return false;
        }
    }

    public bool ToBool(bool valueIfInvalid = false) => TryConvertBool(out var result) ? result : valueIfInvalid;

    public bool TryConvertInt(out int result)
    {
        if (Value is null)
        {
            result = 0;
            return false;
        }

        return TryParseInt(Value.Trim(), out result);
    }

    public int ToInt(int valueIfInvalid = 0) => TryConvertInt(out var result) ? result : valueIfInvalid;

    public bool TryConvertDouble(out double result)
    {
        if (Value is null)
        {
            result = 0;
            return false;
        }

        return TryParseDouble(Value.Trim(), out result);
    }

    public double ToDouble(double valueIfInvalid = 0) => TryConvertDouble(out var result) ? result : valueIfInvalid;

    public static bool TryParseInt(string? text, out int value)
    {
        if (int.TryParse(text, IntegerStyle, CultureInfo.InvariantCulture, out value)) return true;
        value = 0;
        return false;
    }

    public static bool TryParseDouble(string? text, out double value)
    {
        if (double.TryParse(text, DoubleStyle, CultureInfo.InvariantCulture, out value)) return true;
        value = double.NaN;
        return false;
    }

    public string GetString() => GetString(true, false);

    public string GetString(bool preserveWhitespace) => GetString(true, preserveWhitespace);

    public string GetString(bool allowOuterQuotes, bool preserveWhitespace)
    {
        if (Value is null) return "";
        var trimmed = Value.Trim();
        if (allowOuterQuotes && trimmed.Length >= 2 && trimmed[0] == '"' && trimmed[^1] == '"')
        {
            var inner = trimmed[1..^1];
            return preserveWhitespace ? inner : inner.Trim();
        }

        return preserveWhitespace ? Value : trimmed;
    }

    public override string? ToString() => Value;

    public bool Equals(IniValue other) => string.Equals(Value, other.Value, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is IniValue other && Equals(other);

    public override int GetHashCode() => Value is null ? 0 : string.GetHashCode(Value, StringComparison.Ordinal);

    public static bool operator ==(IniValue left, IniValue right) => left.Equals(right);

    public static bool operator !=(IniValue left, IniValue right) => !left.Equals(right);
}
