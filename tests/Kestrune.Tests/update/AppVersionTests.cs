using Framework;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.Update;

[Collection("Engine")]
public sealed class AppVersionTests
{
    private static readonly string[] Chain =
    [
        "1.0.0-alpha", "1.0.0-alpha.1", "1.0.0-alpha.beta", "1.0.0-beta.2", "1.0.0-beta.11",
        "1.0.0", "1.0.0+1", "1.0.0+2", "1.0.0+10",
    ];

    [Fact]
    public void The_precedence_chain_sorts_back_into_order_from_any_shuffle()
    {
        using var harness = new EngineHarness();
        for (var seed = 0; seed < 20; seed++)
        {
            var shuffled = Chain.Select(t => AppVersion.Parse(t)).OrderBy(_ => Random.Shared.Next()).ToList();
            shuffled.Sort();
            Assert.Equal(Chain, shuffled.Select(v => v.ToString()));
        }

        for (var i = 0; i + 1 < Chain.Length; i++)
        {
            AppVersion low = Chain[i], high = Chain[i + 1];
            Assert.True(low < high && high > low && low <= high && high >= low && low != high, Chain[i] + " < " + Chain[i + 1]);
        }
    }

    [Theory]
    [InlineData("1.4.2+317.store", 317, "store", "1.4.2", "317")]
    [InlineData("2.0.0+45", 45, "", "2.0", "45")]
    [InlineData("3.1.0-rc.1+-7.x.y", -7, "x.y", "3.1", "-7")]
    public void Store_texts_come_from_the_parts(string text, int code, string desc, string bundle, string appleBuild)
    {
        var version = AppVersion.Parse(text, strict: true);
        Assert.Equal((code, desc, bundle, bundle, bundle, appleBuild, code),
            (version.BuildCode, version.BuildDesc, version.BundleVersion, version.AppleVersion, version.AndroidVersion, version.AppleBuild, version.AndroidVersionCode));
        Assert.Equal(text, version.ToString());
    }

    [Theory]
    [InlineData("1.2", false, null)]
    [InlineData("1", false, null)]
    [InlineData("1.2", true, "Invalid version (no patch version given in strict mode)")]
    [InlineData("1", true, "Invalid version (no minor version given in strict mode)")]
    [InlineData("1.2.3.4", false, "Invalid version.")]
    [InlineData(" 1.2.3", false, "Invalid version.")]
    [InlineData("1.2.3-", true, "Invalid version.")]
    [InlineData("1.2.3+b_1", true, "Invalid version.")]
    [InlineData("v1.2.3", false, "Invalid version.")]
    [InlineData("", false, "Invalid version.")]
    [InlineData("99999999999.0.0", false, "Value was either too large or too small for an Int32.")]
    public void Parsing_in_strict_and_lenient_mode(string text, bool strict, string? error)
    {
        using var harness = new EngineHarness();
        if (error is null)
        {
            Assert.Equal(AppVersion.Parse(text.Contains('.') ? text + ".0" : text + ".0.0", strict: true).ToString(), AppVersion.Parse(text, strict).ToString());
            Assert.True(AppVersion.TryParse(text, out _, strict));
            return;
        }

        var thrown = Assert.ThrowsAny<Exception>(() => AppVersion.Parse(text, strict));
        Assert.True(thrown is ArgumentException or OverflowException);
        Assert.StartsWith(error, thrown.Message, StringComparison.Ordinal);
        Assert.False(AppVersion.TryParse(text, out var none, strict));
        Assert.Null(none);
    }

    [Fact]
    public void Build_codes_compare_by_value_but_equality_compares_texts()
    {
        using var harness = new EngineHarness();
        AppVersion two = "1.0.0+2", ten = "1.0.0+10", five = "1.0.0+5", five0 = "1.0.0+05";
        Assert.True(two < ten);
        Assert.Equal(0, five.CompareTo(five0));
        Assert.False(five == five0);
        Assert.False(five.Equals(five0));
        Assert.Equal((AppVersion)"1.2", (AppVersion)"1.2.0");
        Assert.Equal(((AppVersion)"1.2").GetHashCode(), ((AppVersion)"1.2.0").GetHashCode());
    }

    [Fact]
    public void Null_versions_order_first_and_equal_each_other()
    {
        using var harness = new EngineHarness();
        AppVersion? none = null, other = null;
        AppVersion one = "1.0.0+1";
        Assert.True(none == other);
        Assert.True(none < one && !(none > one) && none <= one && !(none >= one));
        Assert.False(none < other);
        Assert.True(one > none && one >= none && !(one < none));
        Assert.Equal(0, AppVersion.Compare(none, other));
        Assert.Equal(-1, AppVersion.Compare(none, one));
        Assert.Equal(1, one.CompareTo(none));
        Assert.True(AppVersion.Equals(none, other));
        Assert.False(AppVersion.Equals(none, one));
        Assert.False(one.Equals((AppVersion?)null));
    }

    [Fact]
    public void Another_kind_of_object_is_never_equal_but_cannot_be_ordered()
    {
        using var harness = new EngineHarness();
        AppVersion one = "1.0.0+1";
        Assert.False(one.Equals((object)"1.0.0+1"));
        Assert.False(one.Equals((object)42));
        Assert.True(one.Equals((object)(AppVersion)"1.0.0+1"));
        Assert.Throws<ArgumentException>(() => one.CompareTo((object)"1.0.0+1"));
    }

    [Theory]
    [InlineData(12, ".beta", "12.beta", 12, "beta", false)]
    [InlineData(12, "beta", "12beta", 0, "", true)]
    public void The_code_constructor_joins_code_and_description_without_a_separator(int code, string desc, string build, int buildCode, string buildDesc, bool logsError)
    {
        using var harness = new EngineHarness();
        var version = new AppVersion(code, 1, 2, 3, "", desc);
        Assert.Equal((build, buildCode, buildDesc), (version.Build, version.BuildCode, version.BuildDesc));
        Assert.Equal(logsError, harness.Log.Lines(LogChannel.Error).Any(l => l.EndsWith(AppVersion.BuildCodeError, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_version_without_a_build_part_logs_the_build_code_error_once()
    {
        using var harness = new EngineHarness();
        var version = AppVersion.Parse("1.0.0", strict: true);
        Assert.Equal(0, version.BuildCode);
        Assert.Single(harness.Log.Lines(LogChannel.Error), l => l.EndsWith("[Error] " + AppVersion.BuildCodeError, StringComparison.Ordinal));
    }
}
