using System.Reflection;
using System.Text;

namespace Framework;

/// <summary>
/// Settings fixed when the host is built (MSBuild properties carried as assembly metadata). The
/// content builder reads the same properties, so encrypted configuration texts it writes decrypt here.
/// </summary>
internal static class BuildSettings
{
    /// <summary>The password of the configuration cipher, taken as its UTF-8 bytes.</summary>
    public static string ConfigPassword { get; } = Read("KestruneConfigPassword");

    /// <summary>The salt of the configuration cipher: the UTF-8 bytes of the build property.</summary>
    public static ReadOnlySpan<byte> ConfigSalt => ConfigSaltBytes;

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
