using System.Numerics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.UI;

namespace Kestrune.Platform.Tests.UI;

/// <summary>Layout with the built-in font's fixed metrics: narrow characters half an em, wide ones a whole em, lines 1.2 em.</summary>
public sealed class TextLayoutTests
{
    private readonly TextLayout _layout = new();
    private readonly List<TextRun> _runs = [];

    private static TextSettings Settings(TextAnchor alignment = TextAnchor.UpperLeft, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap,
        VerticalWrapMode vertical = VerticalWrapMode.Overflow, bool rich = true) =>
        new(Font.Default, 10f, Color.White, alignment, wrap, vertical, 1f, rich);

    private string[] Lines(string text, float width, TextSettings? settings = null)
    {
        _layout.Layout(text, new Rect(0, 0, width, 1000), settings ?? Settings(), _runs);
        return _runs.GroupBy(r => r.Line).Select(g => string.Concat(g.Select(r => r.Text))).ToArray();
    }

    [Theory]
    [InlineData("hello world", 100f, new[] { "hello world" })]
    [InlineData("hello world", 40f, new[] { "hello", "world" })]
    [InlineData("hello big world", 44f, new[] { "hello", "big", "world" })]
    [InlineData("abcdefghij", 20f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("one\ntwo", 100f, new[] { "one", "two" })]
    [InlineData("中文字测试", 25f, new[] { "中文", "字测", "试" })]
    [InlineData("ab中文", 19f, new[] { "ab", "中", "文" })]
    public void Lines_break_between_words_and_between_wide_characters(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void Overflow_mode_breaks_only_at_line_breaks() =>
        Assert.Equal(["hello world", "x"], Lines("hello world\nx", 10f, Settings(wrap: HorizontalWrapMode.Overflow)));

    [Fact]
    public void Colour_tags_split_runs_and_unknown_tags_stay_as_text()
    {
        _layout.Layout("a<color=#ff0000>bc</color>d<x>", new Rect(0, 0, 500, 100), Settings(), _runs);

        Assert.Equal(["a", "bc", "d<x>"], _runs.Select(r => r.Text));
        Assert.Equal(new Color(1, 0, 0), _runs[1].Color);
        Assert.Equal(Color.White, _runs[2].Color);
        Assert.Equal(5f, _runs[1].TopLeft.X);
    }

    [Fact]
    public void Without_rich_text_tags_are_shown()
    {
        _layout.Layout("<b>x</b>", new Rect(0, 0, 500, 100), Settings(rich: false), _runs);
        Assert.Equal("<b>x</b>", Assert.Single(_runs).Text);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 56f)]
    [InlineData(TextAnchor.LowerRight, 80f, 12f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor alignment, float x, float lineTop)
    {
        _layout.Layout("abcd", new Rect(0, 0, 100, 100), Settings(alignment), _runs);
        var run = Assert.Single(_runs);
        Assert.Equal(x, run.TopLeft.X, 3);
        // The glyph box (ascent + descent = 1 em) is centred in the 1.2 em line.
        Assert.Equal(lineTop - 1f, run.TopLeft.Y, 3);
    }

    [Fact]
    public void Truncate_leaves_out_lines_that_do_not_fit()
    {
        var size = _layout.Layout("a\nb\nc", new Rect(0, 0, 100, 25), Settings(vertical: VerticalWrapMode.Truncate), _runs);
        Assert.Equal(["a", "b"], _runs.Select(r => r.Text));
        Assert.Equal(24f, size.Y, 3);
    }

    [Fact]
    public void Preferred_size_is_the_widest_line_and_the_wrapped_height()
    {
        var size = _layout.PreferredSize("hello world", 40f, Settings());
        Assert.Equal(new Vector2(55f, 24f), size);
    }

    [Theory]
    [InlineData("<color=#zz>x")]
    [InlineData("<size=99999>x")]
    [InlineData("</color></size>x")]
    [InlineData("\ud800x")]
    [InlineData("<<<<")]
    public void Bad_markup_and_broken_text_lay_out_without_failing(string text)
    {
        _layout.Layout(text, new Rect(0, 0, 10, 10), Settings(), _runs);
        Assert.NotEmpty(_runs);
    }
}
