using Framework;
using Framework.Service;
using Kestrune.Platform.Async;
using Kestrune.Platform.Diagnostics;
using Kestrune.Tests.Assets;

namespace Kestrune.Tests.Online;

/// <summary>The banned-word service over real bundles: loading in the background, the filter, and refused data.</summary>
[Collection("Engine")]
public sealed class SensitiveWordServiceTests : AssetTestBase
{
    private static readonly string[] Words = ["badword", "笨蛋", "abc", "bcd", "x-ray"];

    private SensitiveWordService Load(byte[]? data)
    {
        Content.WithEssentials();
        if (data is not null) Content.Add("bundles/db/sensitive-words.bytes", data);
        else Content.Add("bundles/db/other.txt", "no words here");
        Build();
        SL.Asset = StartAssetService();
        var service = new SensitiveWordService();
        // The boot's own fire-and-forget wrapper, so a failure is reported as the boot reports it.
        var start = service.OnServiceStartAsync();
        start.Forget();
        Finish(start);
        return service;
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("hello world", "hello world")]
    [InlineData("a badword here", "a ******* here")]
    [InlineData("BadWord", "*******")]
    [InlineData("ＢＡＤＷＯＲＤ!", "*******!")]
    [InlineData("b.a d-w_o r d", "*************")]
    [InlineData("你是笨蛋吗", "你是**吗")]
    [InlineData("笨 。蛋", "****")]
    [InlineData("xabcdx", "x****x")]
    [InlineData("abcabc", "******")]
    [InlineData("xray", "****")]
    [InlineData("bad word", "********")]
    [InlineData("badwor", "badwor")]
    public void Filter_masks_every_banned_word(string text, string expected)
    {
        var service = Load(NrbfWriter.WordList(Words));

        Assert.True(service.Initialized);
        Assert.Equal(expected, service.Filter(text));
    }

    [Fact]
    public void Loading_is_published_once_the_matcher_is_built_and_logs_its_debug_line()
    {
        var service = new SensitiveWordService();
        Assert.False(service.Initialized);
        Assert.Equal("", service.Filter("badword"));
        Assert.Equal("", service.Filter(null));

        service = Load(NrbfWriter.WordList([null, "", "badword", "badword"]));

        Assert.True(service.Initialized);
        Assert.Equal("bad", service.Filter("bad"));
        Assert.Equal("*******", service.Filter("badword"));
        Assert.Single(Harness.Log.Lines(LogChannel.Normal), l => l.EndsWith("[Debug] After SensitiveWordService start", StringComparison.Ordinal));
        Assert.Empty(Harness.Log.Lines(LogChannel.Error));
    }

    [Fact]
    public void A_flag_set_by_a_script_before_loading_still_filters_to_empty_text()
    {
        var service = new SensitiveWordService { Initialized = true };

        Assert.Equal("", service.Filter("badword"));
    }

    public static TheoryData<string, byte[]?, string> RefusedData() => new()
    {
        { "missing", null, "\"sensitive-words\" of bundle \"db\" is missing" },
        { "garbage", "not a serialised stream at all"u8.ToArray(), "is not a serialised object stream" },
        { "truncated", NrbfWriter.WordList(Words)[..60], "is not a word list" },
        { "over-size", new byte[SensitiveWordData.MaxBytes + 1], "over the limit of" },
        { "another class", NrbfWriter.WordList(Words, className: "System.Diagnostics.Process", library: "System"), "holds a System.Diagnostics.Process" },
        { "another version", NrbfWriter.WordList(Words, version: 2), "has version 2" },
        { "no word member", NrbfWriter.WordList(Words, wordsMember: "Names"), "is not a word list" },
    };

    [Theory]
    [MemberData(nameof(RefusedData), DisableDiscoveryEnumeration = true)]
    public void Data_that_is_not_a_word_list_leaves_the_filter_unloaded_with_one_error_line(string what, byte[]? data, string message)
    {
        var service = Load(data);

        Assert.False(service.Initialized, what);
        Assert.Equal("", service.Filter("badword"));
        var error = Assert.Single(Harness.Log.Lines(LogChannel.Error));
        Assert.Contains("Unhandled exception: System.IO.InvalidDataException", error);
        Assert.Contains(message, error);
    }

    // Too many words, a word too long, too many characters in all. The lists are huge: enumerated at
    // discovery, each case would be serialised whole into the test list (gigabytes for the runner).
    public static TheoryData<string[], string> OverLimits() => new()
    {
        { Enumerable.Repeat("w", SensitiveWordData.MaxWords + 1).ToArray(), "words, over the limit" },
        { [new string('w', SensitiveWordData.MaxWordLength + 1)], "characters, over the limit" },
        { Enumerable.Range(0, SensitiveWordData.MaxTotalCharacters / SensitiveWordData.MaxWordLength + 1)
            .Select(i => i.ToString("D64", System.Globalization.CultureInfo.InvariantCulture)).ToArray(), "characters of words" },
    };

    [Theory]
    [MemberData(nameof(OverLimits), DisableDiscoveryEnumeration = true)]
    public void The_reader_refuses_word_lists_over_its_limits(string[] words, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => SensitiveWordData.Read(NrbfWriter.WordList(words)));

        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void The_shipped_demo_data_is_a_word_list()
    {
        var bytes = File.ReadAllBytes(Path.Combine(ShippedContent.SourceFolder, "bundles", "db", "sensitive-words.bytes"));

        var words = SensitiveWordData.Read(bytes);

        Assert.Contains("笨蛋", words);
        Assert.Equal("Hero-****-**", BannedWordMatcher.Build(words).Replace("Hero-Ｎｏｏｂ-笨蛋"));
    }
}
