using Framework.Service;

namespace Kestrune.Tests.Online;

/// <summary>The matcher's edge cases: words that fold to nothing, nested and repeated words, characters outside the basic plane, control and invisible characters.</summary>
public sealed class BannedWordMatcherTests
{
    [Theory]
    [InlineData(new[] { "!!", " ", "ok" }, "!! ok !!", "!! ** !!")]
    [InlineData(new[] { "a", "aaa" }, "baaaab", "b****b")]
    [InlineData(new[] { "she", "he", "hers" }, "ushers", "u*****")]
    [InlineData(new[] { "🐍x" }, "a🐍xb 🐍y", "a***b 🐍y")]
    [InlineData(new[] { "ab" }, "a\0b\u200Bab\u0007", "***\u200B**\u0007")]
    [InlineData(new[] { "ab" }, "", "")]
    [InlineData(new string[0], "anything", "anything")]
    public void Replace_masks_every_word_the_folded_text_holds(string[] words, string text, string expected)
    {
        var matcher = BannedWordMatcher.Build(words);

        Assert.Equal(expected, matcher.Replace(text));
    }

    [Fact]
    public void An_unchanged_text_is_answered_as_the_same_string()
    {
        var text = "nothing banned here";

        Assert.Same(text, BannedWordMatcher.Build(["zzz"]).Replace(text));
    }

    [Fact]
    public void Words_are_counted_once_after_folding()
    {
        Assert.Equal(2, BannedWordMatcher.Build(["Bad", "bad", "ｂａｄ", "b-a-d", "笨蛋", null, ""]).WordCount);
    }
}
