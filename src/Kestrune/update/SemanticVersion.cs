using System.Globalization;

namespace Framework;

/// <summary>
/// A semantic version as the update code reads it: major.minor.patch, an optional pre-release after
/// "-" and an optional build after "+". Libraries ignore the build part when ordering; here it orders
/// last, numeric identifiers by value, so "+2" sorts before "+10" and "+5" ties with "+05".
/// </summary>
internal readonly record struct SemanticVersion(int Major, int Minor, int Patch, string Prerelease, string Build)
    : IComparable<SemanticVersion>
{
    public const string InvalidMessage = "Invalid version.";
    public const string NoMinorMessage = "Invalid version (no minor version given in strict mode)";
    public const string NoPatchMessage = "Invalid version (no patch version given in strict mode)";

    /// <summary>Parses the accepted form; <paramref name="error"/> is the failure to raise, null on success.</summary>
    public static bool TryParse(string? text, bool strict, out SemanticVersion version, out Exception? error)
    {
        version = default;
        error = null;
        if (text is null)
        {
            error = new ArgumentNullException(nameof(text));
            return false;
        }

        var position = 0;
        if (!ReadNumber(text, ref position, out var majorText))
        {
            error = new ArgumentException(InvalidMessage);
            return false;
        }

        string? minorText = null;
        string? patchText = null;
        if (Next(text, position, '.'))
        {
            position++;
            if (!ReadNumber(text, ref position, out minorText)) return Invalid(out error);
            if (Next(text, position, '.'))
            {
                position++;
                if (!ReadNumber(text, ref position, out patchText)) return Invalid(out error);
            }
        }

        var prerelease = "";
        var build = "";
        if (Next(text, position, '-'))
        {
            position++;
            if (!ReadIdentifiers(text, ref position, out prerelease)) return Invalid(out error);
        }

        if (Next(text, position, '+'))
        {
            position++;
            if (!ReadIdentifiers(text, ref position, out build)) return Invalid(out error);
        }

        if (position != text.Length) return Invalid(out error);
        if (strict && minorText is null)
        {
            error = new ArgumentException(NoMinorMessage);
            return false;
        }

        if (strict && patchText is null)
        {
            error = new ArgumentException(NoPatchMessage);
            return false;
        }

        try
        {
            version = new SemanticVersion(ToInt(majorText), minorText is null ? 0 : ToInt(minorText), patchText is null ? 0 : ToInt(patchText), prerelease, build);
            return true;
        }
        catch (OverflowException e)
        {
            error = e;
            return false;
        }
    }

    public int CompareTo(SemanticVersion other)
    {
        var order = Major.CompareTo(other.Major);
        if (order != 0) return order;
        order = Minor.CompareTo(other.Minor);
        if (order != 0) return order;
        order = Patch.CompareTo(other.Patch);
        if (order != 0) return order;

        // A release follows its pre-releases.
        if (Prerelease.Length == 0 != (other.Prerelease.Length == 0)) return Prerelease.Length == 0 ? 1 : -1;
        order = CompareIdentifiers(Prerelease, other.Prerelease);
        if (order != 0) return order;

        if (Build.Length == 0 != (other.Build.Length == 0)) return Build.Length == 0 ? -1 : 1;
        return CompareIdentifiers(Build, other.Build);
    }

    public override string ToString()
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"{Major}.{Minor}.{Patch}");
        if (Prerelease.Length > 0) text += "-" + Prerelease;
        if (Build.Length > 0) text += "+" + Build;
        return text;
    }

    private static int CompareIdentifiers(string a, string b)
    {
        if (a.Length == 0 && b.Length == 0) return 0;
        var left = a.Split('.');
        var right = b.Split('.');
        for (var i = 0; i < Math.Min(left.Length, right.Length); i++)
        {
            var leftNumeric = int.TryParse(left[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var l);
            var rightNumeric = int.TryParse(right[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r);
            var order = (leftNumeric, rightNumeric) switch
            {
                (true, true) => l.CompareTo(r),
                (true, false) => -1,
                (false, true) => 1,
                _ => string.CompareOrdinal(left[i], right[i]),
            };
            if (order != 0) return Math.Sign(order);
        }

        return left.Length.CompareTo(right.Length);
    }

    private static bool Invalid(out Exception error)
    {
        error = new ArgumentException(InvalidMessage);
        return false;
    }

    private static bool Next(string text, int position, char c) => position < text.Length && text[position] == c;

    private static bool ReadNumber(string text, ref int position, out string digits)
    {
        var start = position;
        while (position < text.Length && char.IsAsciiDigit(text[position])) position++;
        digits = text[start..position];
        return digits.Length > 0;
    }

    private static bool ReadIdentifiers(string text, ref int position, out string identifiers)
    {
        var start = position;
        while (position < text.Length && (char.IsAsciiLetterOrDigit(text[position]) || text[position] is '-' or '.')) position++;
        identifiers = text[start..position];
        return identifiers.Length > 0;
    }

    private static int ToInt(string digits) => int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
}
