using Framework;

namespace Kestrune.Tests.Files;

public sealed class SplitToLinesTests
{
    public static TheoryData<string?, string[]> Cases => new()
    {
        { "a\nb", ["a", "b"] },
        { "a\rb", ["a", "b"] },
        { "a\r\nb\n", ["a", "b"] },
        { "a\n\nb", ["a", "", "b"] },
        { "a\r\n", ["a"] },
        { "\n", [""] },
        { "\uFEFFa\nb", ["a", "b"] },
        { "", [] },
        { null, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_end_at_any_line_break(string? text, string[] expected)
    {
        Assert.Equal(expected, FileUtil.SplitToLines(text));
    }
}
