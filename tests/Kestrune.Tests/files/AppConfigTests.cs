/*
 * Checks how AppConfig turns a plain or encrypted text into typed settings, and how the static
 * AppConst holds the current configuration. Most tests build an AppConfig from the shared Plain
 * text or a short literal and read one value back; the encryption tests pass through
 * AppConfig.Encrypt first, and one compares key, IV and ciphertext with the openssl tool. AppConst
 * is process-wide, so the constructor and Dispose reset it around each test, and the class belongs
 * to the non-parallel "Engine" collection.
 */
using System.Security.Cryptography;
using System.Text;
using Framework;

namespace Kestrune.Tests.Files;

[Collection("Engine")]
public sealed class AppConfigTests : IDisposable
{
    /// <summary>
    /// The raw literal drops the indentation of its closing quotes, so the text starts exactly with
    /// "[Config]"; a single leading space would make the AppConfig constructor throw. The spaces
    /// around 9001 check trimming, and the second FrontdPort under [Other] would show up if a
    /// getter read the wrong section.
    /// </summary>
    private const string Plain = """
        [Config]
        MillwheelSdkPublishRegion=cn
        MillwheelSdkAppKeyId=key-7
        TapDbAppId=tap-1
        ResUpdateUrl=http://127.0.0.1/res
        AppUpdateUrl=http://127.0.0.1/app
        CallbackUrl=http://127.0.0.1/cb
        iOSVersion=1.0.0
        AndroidVersion=1.0.1
        AppVersion=1.2.0
        IpaVersion=1.2.1
        FrontdAddress=gate.example
        FrontdAddress2=gate2.example
        FrontdIp=10.0.0.1
        FrontdPort= 9001 
        LoginServerAddress=login.example
        AssetVersion=1.2.0.5
        [Other]
        FrontdPort=1
        """;

    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before each one and the tests
    /// can't see a configuration that another left behind.
    /// </summary>
    public AppConfigTests() => AppConst.Reset();

    public void Dispose() => AppConst.Reset();

    /// <summary>
    /// Pairs a getter with the value Plain should give. Plain has no ResVersionUrl key, so that row
    /// expects the ResUpdateUrl value. "frontdip" shows that the indexer ignores case, and
    /// "NoSuchKey" that an unknown key gives null instead of throwing.
    /// </summary>
    public static TheoryData<Func<AppConfig, object?>, object?> Getters => new()
    {
        { c => c.MillwheelSdkPublishRegion, "cn" },
        { c => c.MillwheelSdkAppKeyId, "key-7" },
        { c => c.TapDbAppId, "tap-1" },
        { c => c.ResVersionUrl, "http://127.0.0.1/res" },
        { c => c.ResUpdateUrl, "http://127.0.0.1/res" },
        { c => c.AppUpdateUrl, "http://127.0.0.1/app" },
        { c => c.CallbackUrl, "http://127.0.0.1/cb" },
        { c => c.iOSVersion, "1.0.0" },
        { c => c.AndroidVersion, "1.0.1" },
        { c => c.AppVersion, "1.2.0" },
        { c => c.IpaVersion, "1.2.1" },
        { c => c.FrontdAddress, "gate.example" },
        { c => c.FrontdAddress2, "gate2.example" },
        { c => c.FrontdIp, "10.0.0.1" },
        { c => c.FrontdPort, 9001 },
        { c => c.LoginServerAddress, "login.example" },
        { c => c.AssetVersion, "1.2.0.5" },
        { c => c.GetAssetVersion(), "1.2.0.5" },
        { c => c["frontdip"], "10.0.0.1" },
        { c => c["NoSuchKey"], null },
    };

    [Theory]
    [MemberData(nameof(Getters))]
    public void Getters_read_the_config_section(Func<AppConfig, object?> getter, object? expected)
    {
        Assert.Equal(expected, getter(new AppConfig(Plain)));
    }

    [Fact]
    public void Missing_keys_read_as_nothing()
    {
        var config = new AppConfig("[Config]\n");
        Assert.Null(config.ResVersionUrl);
        Assert.Null(config.ResUpdateUrl);
        // The key is present by now although the text never named it and its value reads as null,
        // so ContainsKey can't be used to tell whether a setting was given.
        Assert.True(config.Section.ContainsKey("ResVersionUrl"));
        // The port is a number, so a missing key reads as 0 where the text settings read as null.
        Assert.Equal(0, config.FrontdPort);
        Assert.Null(config.GetAssetVersion());
    }

    [Fact]
    public void A_text_without_the_config_section_gives_an_empty_one()
    {
        // AppVersion stands under [Other], so a null result shows that the getter doesn't pick up
        // keys from a different section.
        var config = new AppConfig("[Config]x\n[Other]\nAppVersion=1");
        Assert.Null(config.AppVersion);
    }

    [Theory]
    [InlineData("[Config]\nresversionurl=http://a\nResUpdateUrl=http://b", "http://a")]
    [InlineData("[Config]\nResUpdateUrl=http://b", "http://b")]
    public void Resource_version_url_falls_back_to_the_update_url(string text, string expected)
    {
        Assert.Equal(expected, new AppConfig(text).ResVersionUrl);
    }

    /// <summary>
    /// Presence decides, not content: in the first row an empty AssetVersion_ still wins over 1.0
    /// and gives "". AssetVersion is used only when the underscored key is absent.
    /// </summary>
    [Theory]
    [InlineData("[Config]\nAssetVersion_=\nAssetVersion=1.0", "")]
    [InlineData("[Config]\nAssetVersion_=2.0\nAssetVersion=1.0", "2.0")]
    [InlineData("[Config]\nAssetVersion=1.0", "1.0")]
    public void Underscored_asset_version_wins_when_present(string text, string expected)
    {
        Assert.Equal(expected, new AppConfig(text).GetAssetVersion());
    }

    /// <summary>
    /// Outer spaces are dropped and a sign is accepted, but text that isn't a whole integer, such
    /// as "80a" or "80.0", gives 0 instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(" 8080 ", 8080)]
    [InlineData("80a", 0)]
    [InlineData("80.0", 0)]
    [InlineData("-1", -1)]
    public void Gateway_port_is_an_invariant_integer(string value, int expected)
    {
        Assert.Equal(expected, new AppConfig("[Config]\nFrontdPort=" + value).FrontdPort);
    }

    [Fact]
    public void Version_arguments_override_the_text()
    {
        var both = new AppConfig(Plain, ios: "9.0", android: "8.0");
        Assert.Equal("9.0", both.iOSVersion);
        Assert.Equal("8.0", both.AndroidVersion);

        // An argument supplies the version even when the text lacks the key, while the omitted
        // android argument leaves its setting null.
        var none = new AppConfig("[Config]\n", ios: "9.0");
        Assert.Equal("9.0", none.iOSVersion);
        Assert.Null(none.AndroidVersion);
    }

    [Fact]
    public void Encrypted_text_gives_the_same_settings()
    {
        var plainBytes = Encoding.UTF8.GetBytes(Plain);
        var cipherText = AppConfig.Encrypt(plainBytes);
        Assert.Equal(plainBytes, AppConfig.Decrypt(cipherText));

        var encrypted = new AppConfig(cipherText);
        var plain = new AppConfig(Plain);
        // Comparing arrays of pairs checks keys, values and their order in one step.
        Assert.Equal(plain.Section.ToArray(), encrypted.Section.ToArray());
    }

    [Fact]
    public void Encrypted_text_may_carry_a_byte_order_mark()
    {
        // The text is encoded as UTF-16 with its mark in front, so decoding the decrypted bytes as
        // plain UTF-8 would lose the setting.
        var bytes = Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("[Config]\nAppVersion=3")).ToArray();
        Assert.Equal("3", new AppConfig(AppConfig.Encrypt(bytes)).AppVersion);
    }

    [Fact]
    public void Bad_texts_raise_and_leave_the_current_configuration()
    {
        var current = new AppConfig(Plain);
        AppConst.Config = current;

        // In each of these lines the constructor throws before the assignment runs, which is why
        // the old configuration survives. The leading space here is enough for the text not to
        // count as plain.
        Assert.Throws<FormatException>(() => AppConst.Config = new AppConfig(" [Config]\nAppVersion=1"));
        Assert.Throws<FormatException>(() => AppConst.Config = new AppConfig("not base64!"));
        // 15 bytes are not a whole number of 16-byte AES blocks. The 32 bytes on the next line
        // are, so they get as far as decryption and fail on the padding.
        Assert.Throws<CryptographicException>(() => AppConst.Config = new AppConfig(Convert.ToBase64String(new byte[15])));
        Assert.Throws<CryptographicException>(() => AppConst.Config = new AppConfig(Convert.ToBase64String(new byte[32])));
        Assert.Same(current, AppConst.Config);
    }

    [SkippableFact]
    public void Key_iv_and_ciphertext_match_openssl()
    {
        // Password and salt go to openssl as hex, so their exact bytes arrive whatever characters
        // they contain. The 48 derived bytes are a 32-byte key followed by a 16-byte IV.
        var password = Convert.ToHexString(Encoding.UTF8.GetBytes(BuildSettings.ConfigPassword));
        var salt = Convert.ToHexString(BuildSettings.ConfigSalt);
        var derivedText = Tool.Run("openssl", "kdf", "-keylen", "48", "-kdfopt", "digest:SHA1",
            "-kdfopt", "hexpass:" + password, "-kdfopt", "hexsalt:" + salt, "-kdfopt", "iter:1000", "PBKDF2");
        Skip.If(derivedText is null, "openssl is not installed on this machine");

        // openssl prints the bytes as hex pairs joined by colons, which FromHexString would
        // reject.
        var derived = Convert.FromHexString(derivedText!.Trim().Replace(":", ""));
        Assert.Equal(derived, ConfigCipher.DeriveKeyAndIv());

        var plaintext = Encoding.UTF8.GetBytes(Plain);
        var ours = AppConfig.Encrypt(plaintext);
        // The -A option keeps the base64 on one line, so it can be compared directly with the
        // output of Encrypt.
        var theirs = Tool.Run("openssl", plaintext, "enc", "-aes-256-cbc", "-base64", "-A",
            "-K", Convert.ToHexString(derived[..32]), "-iv", Convert.ToHexString(derived[32..]))!.Trim();
        Assert.Equal(theirs, ours);
        Assert.Equal("key-7", new AppConfig(theirs).MillwheelSdkAppKeyId);
    }

    [Fact]
    public void Cipher_secrets_come_from_the_build()
    {
        Assert.NotEmpty(BuildSettings.ConfigPassword);
        Assert.False(BuildSettings.ConfigSalt.IsEmpty);
    }

    [Fact]
    public void Constants_and_process_state()
    {
        // These are the values that AppConst.Reset leaves, as the constructor has just called it.
        Assert.Equal("", AppConst.ResourceVersion);
        Assert.Null(AppConst.Config);
        Assert.StartsWith(".", AppConst.ExtName, StringComparison.Ordinal);
        Assert.EndsWith("/Framework", AppConst.FrameworkRoot, StringComparison.Ordinal);
        // The task has to be finished when it is returned; the test deliberately checks it without
        // awaiting.
        Assert.True(AppConfig.ParseConfigAsync().IsCompletedSuccessfully);
    }
}
