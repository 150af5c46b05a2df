using System.Reflection;
using System.Text;

namespace Framework;

/// <summary>
/// Settings fixed when the host is built (MSBuild properties carried as assembly metadata): the
/// configuration cipher's secrets and the account service's client settings. The
/// content builder reads the same properties, so encrypted configuration texts it writes decrypt here.
/// </summary>
internal static class BuildSettings
{
    /// <summary>The password of the configuration cipher, taken as its UTF-8 bytes.</summary>
    public static string ConfigPassword { get; } = Read("KestruneConfigPassword");

    /// <summary>The salt of the configuration cipher: the UTF-8 bytes of the build property.</summary>
    public static ReadOnlySpan<byte> ConfigSalt => ConfigSaltBytes;

    /// <summary>The game's client id at the account service.</summary>
    public static string TapClientId { get; } = Read("KestruneTapClientId");

    /// <summary>The game's client token at the account service: a secret, so a setting of the build, never a literal in code.</summary>
    public static string TapClientToken { get; } = Read("KestruneTapClientToken");

    /// <summary>The account service's server address.</summary>
    public static string TapServerUrl { get; } = Read("KestruneTapServerUrl");

    private static readonly byte[] ConfigSaltBytes = Encoding.UTF8.GetBytes(Read("KestruneConfigSalt"));

    private static string Read(string key)
    {
        foreach (var attribute in typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (attribute.Key == key && !string.IsNullOrEmpty(attribute.Value)) return attribute.Value;
        }

        throw new InvalidOperationException($"The build setting {key} is missing from this build of the host.");
    }
}
