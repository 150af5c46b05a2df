using Framework;

namespace Kestrune.Tests.UI;

public sealed class ClickNameTests
{
    [Theory]
    [InlineData("Close", "Close", null)]
    [InlineData("Buy(3,gold)", "Buy", "3|gold")]
    [InlineData("Tab()", "Tab", "")]
    [InlineData("Tab( 2)", "Tab", " 2")]
    [InlineData(")x", ")x", null)]
    [InlineData("Buy(a,b)tail", "Buy", "a|b")]
    [InlineData("Open(", "Open(", null)]
    [InlineData("(x)", "", "x")]
    public void A_click_name_splits_into_its_name_and_arguments(string text, string name, string? arguments)
    {
        var click = ClickName.Parse(text);
        Assert.Equal(name, click.Name);
        Assert.Equal(arguments, click.Arguments is null ? null : string.Join("|", click.Arguments));
    }

    [Fact]
    public void A_list_closed_before_it_opens_is_an_error() => Assert.Throws<FormatException>(() => ClickName.Parse("a)b("));
}
