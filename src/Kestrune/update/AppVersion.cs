using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Framework;

/// <summary>
/// An application version: a semantic version whose build part carries a numeric build code and an
/// optional description ("1.4.2+317.store"), with the texts and numbers app stores expect. Versions
/// order by semantic-version precedence, then by build part.
/// </summary>
public sealed class AppVersion : IComparable, IComparable<AppVersion>, IEquatable<AppVersion>
{
    public const string BuildCodeError = "BuildCode should be a natural number";

    public static readonly char[] SeparatorsArray = ['.'];

    private readonly SemanticVersion _semVersion;

    internal AppVersion(SemanticVersion version)
    {
        _semVersion = version;
        Major = version.Major;
        Minor = version.Minor;
        Patch = version.Patch;
        Prerelease = version.Prerelease;
        Build = version.Build;

        var dot = Build.IndexOf(SeparatorsArray[0]);
        var codeText = dot < 0 ? Build : Build[..dot];
        BuildDesc = dot < 0 ? "" : Build[(dot + 1)..];
        if (int.TryParse(codeText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code)) BuildCode = code;
        else Log.Error(BuildCodeError);

        BundleVersion = string.Format(CultureInfo.InvariantCulture, "{0}.{1}{2}", Major, Minor,
            Patch == 0 ? "" : string.Format(CultureInfo.InvariantCulture, ".{0}", Patch));
        AppleBuild = BuildCode.ToString(CultureInfo.InvariantCulture);
        AndroidVersionCode = BuildCode;
    }

    public AppVersion(string build, int major, int minor, int patch, string prerelease)
        : this(new SemanticVersion(major, minor, patch, prerelease ?? "", build ?? ""))
    {
    }

    /// <summary>The build part is the code's decimal text followed directly by the description.</summary>
    public AppVersion(int buildCode, int major, int minor, int patch, string prerelease, string buildDesc)
        : this(buildCode.ToString(CultureInfo.InvariantCulture) + buildDesc, major, minor, patch, prerelease)
    {
    }

    public int Major { get; private set; }

    public int Minor { get; private set; }

    public int Patch { get; private set; }

    public string Prerelease { get; private set; }

    public string Build { get; private set; }

    public int BuildCode { get; private set; }

    public string BuildDesc { get; private set; }

    public string BundleVersion { get; private set; }

    public string AppleVersion => BundleVersion;

    public string AppleBuild { get; private set; }

    public string AndroidVersion => BundleVersion;

    public int AndroidVersionCode { get; private set; }

    /// <summary>Lenient by default: a missing minor or patch counts as 0.</summary>
    public static AppVersion Parse(string version, bool strict = false) =>
        SemanticVersion.TryParse(version, strict, out var parsed, out var error) ? new AppVersion(parsed) : throw error!;

    public static bool TryParse(string version, [NotNullWhen(true)] out AppVersion? result, bool strict = false)
    {
        result = SemanticVersion.TryParse(version, strict, out var parsed, out _) ? new AppVersion(parsed) : null;
        return result is not null;
    }

    public static implicit operator AppVersion(string version) => Parse(version, strict: false);

    public static bool Equals(AppVersion? a, AppVersion? b) => a is null ? b is null : a.Equals(b);

    public static int Compare(AppVersion? a, AppVersion? b) => a is null ? (b is null ? 0 : -1) : a.CompareTo(b);

    public static bool operator ==(AppVersion? a, AppVersion? b) => Equals(a, b);

    public static bool operator !=(AppVersion? a, AppVersion? b) => !Equals(a, b);

    public static bool operator >(AppVersion? a, AppVersion? b) => a is not null && a.CompareTo(b) > 0;

    public static bool operator <(AppVersion? a, AppVersion? b) => a is null ? b is not null : a.CompareTo(b) < 0;

    public static bool operator >=(AppVersion? a, AppVersion? b) => a == b || a > b;

    public static bool operator <=(AppVersion? a, AppVersion? b) => a == b || a < b;

    public override string ToString() => _semVersion.ToString();

    public override int GetHashCode() => HashCode.Combine(Major, Minor, Patch, StringComparer.Ordinal.GetHashCode(Prerelease), StringComparer.Ordinal.GetHashCode(Build));

    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        AppVersion other => CompareTo(other),
        _ => throw new ArgumentException("Object is not an AppVersion.", nameof(obj)),
    };

    public int CompareTo(AppVersion? other) => other is null ? 1 : _semVersion.CompareTo(other._semVersion);

    public bool Equals(AppVersion? other) =>
        other is not null && Major == other.Major && Minor == other.Minor && Patch == other.Patch
        && string.Equals(Prerelease, other.Prerelease, StringComparison.Ordinal)
        && string.Equals(Build, other.Build, StringComparison.Ordinal);

    // Asking whether a version equals some other kind of object has the answer no, not an exception.
    public override bool Equals(object? obj) => obj is AppVersion other && Equals(other);
}
