using System.Text;

namespace Framework;

/// <summary>
/// Typed settings of one configuration text: the INI section "[Config]", plain or encrypted
/// (Base64 of AES ciphertext). Every getter answers null for a missing key.
/// </summary>
public sealed class AppConfig
{
    private const string PlainHeader = "[Config]";

    private readonly IniFile _ini;

    /// <summary>Builds the settings; a text that is neither plain nor decryptable raises, and no
    /// configuration is made.</summary>
    public AppConfig(string configs, string? ios = null, string? android = null)
    {
        ArgumentNullException.ThrowIfNull(configs);
        var bytes = configs.StartsWith(PlainHeader, StringComparison.Ordinal)
            ? Encoding.UTF8.GetBytes(configs)
            : Decrypt(configs);

        _ini = new IniFile(IniFile.DefaultComparer);
        _ini.Load(new MemoryStream(bytes, writable: false), ordered: false);
        Section = _ini.TryGetSection("Config", out var section) ? section : new IniSection();

        if (!Section.ContainsKey("ResVersionUrl")) Section["ResVersionUrl"] = Section["ResUpdateUrl"];
        if (ios is not null) Section["iOSVersion"] = ios;
        if (android is not null) Section["AndroidVersion"] = android;
    }

    public IniSection Section { get; }

    public string? this[string key] => Section[key].Value;

    public string? MillwheelSdkPublishRegion => this["MillwheelSdkPublishRegion"];

    public string? MillwheelSdkAppKeyId => this["MillwheelSdkAppKeyId"];

    public string? TapDbAppId => this["TapDbAppId"];

    public string? ResVersionUrl => this["ResVersionUrl"];

    public string? ResUpdateUrl => this["ResUpdateUrl"];

    public string? AppUpdateUrl => this["AppUpdateUrl"];

    public string? CallbackUrl => this["CallbackUrl"];

    public string? iOSVersion => this["iOSVersion"];

    public string? AndroidVersion => this["AndroidVersion"];

    public string? AppVersion => this["AppVersion"];

    public string? IpaVersion => this["IpaVersion"];

    public string? FrontdAddress => this["FrontdAddress"];

    public string? FrontdAddress2 => this["FrontdAddress2"];

    public string? FrontdIp => this["FrontdIp"];

    public int FrontdPort => Section["FrontdPort"].ToInt(0);

    public string? LoginServerAddress => this["LoginServerAddress"];

    public string? AssetVersion => this["AssetVersion"];

    /// <summary>"AssetVersion_" wins whenever the key is present, even with an empty value.</summary>
    public string? GetAssetVersion() =>
        Section.ContainsKey("AssetVersion_") ? this["AssetVersion_"] : this["AssetVersion"];

    /// <summary>Base64 text to plaintext bytes. Bad Base64 raises <see cref="FormatException"/>, a
    /// wrong length or bad padding the cipher's error.</summary>
    public static byte[] Decrypt(string cipherText)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        return ConfigCipher.Decrypt(Convert.FromBase64String(cipherText));
    }

    public static string Encrypt(byte[] cipherBytes)
    {
        ArgumentNullException.ThrowIfNull(cipherBytes);
        return Convert.ToBase64String(ConfigCipher.Encrypt(cipherBytes));
    }

    /// <summary>The boot awaits this before creating its services; the configuration is the
    /// scripts' to read.</summary>
    public static Task ParseConfigAsync() => Task.CompletedTask;
}
