using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Tests.UI;

public sealed class FontTests
{
    [Theory]
    [InlineData('A', 1245f / 2048f)]
    [InlineData('i', 530f / 2048f)]
    [InlineData('中', 1f)]
    [InlineData(' ', 532f / 2048f)]
    public void Advances_come_from_the_font_file(char c, float em) =>
        Assert.Equal(em * 32f, DemoFont.Font.GetAdvance(c, 32f), 4);

    [Fact]
    public void Vertical_metrics_and_missing_glyphs()
    {
        var font = DemoFont.Font;
        Assert.Equal(1918f / 2048f * 20f, font.Ascent(20f), 4);
        Assert.Equal(483f / 2048f * 20f, font.Descent(20f), 4);
        Assert.True(font.HasCharacter('中'));
        Assert.False(font.HasCharacter('龘'));
    }

    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "empty", [] },
        { "not a font", "hello world, this is no font"u8.ToArray() },
        { "tables past the end", Truncated(200) },
        { "header only", Truncated(12) },
    };

    private static byte[] Truncated(int length) => File.ReadAllBytes(DemoFont.Path)[..length];

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_font_is_a_format_error(string _, byte[] data) =>
        Assert.Throws<FormatException>(() => Font.FromTrueType("bad", data));

    [Fact]
    public void A_font_with_a_corrupted_character_map_reads_no_glyph_out_of_range()
    {
        var data = File.ReadAllBytes(DemoFont.Path);
        var random = new Random(7);
        for (var round = 0; round < 200; round++)
        {
            var copy = (byte[])data.Clone();
            for (var i = 0; i < 20; i++) copy[random.Next(copy.Length)] = (byte)random.Next(256);
            try
            {
                var font = Font.FromTrueType("fuzzed", copy);
                foreach (var c in "Aa中 测") font.GetAdvance(c, 10);
            }
            catch (FormatException)
            {
            }
        }
    }
}
