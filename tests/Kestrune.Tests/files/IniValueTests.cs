using Framework;

namespace Kestrune.Tests.Files;

public sealed class IniValueTests
{
    [Theory]
    [InlineData("true", true)]
    [InlineData("  TRUE\t", true)]
    [InlineData("False", false)]
    [InlineData("yes", true)]
    [InlineData("1", true)]
    [InlineData(null, true)]
    public void ToBool(string? text, bool expected)
    {
        Assert.Equal(expected, new IniValue(text).ToBool(valueIfInvalid: true));
    }

    [Theory]
    [InlineData(" -42 ", -42)]
    [InlineData("+7", 7)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("2147483648", 99)]
    [InlineData("1.5", 99)]
    [InlineData("1,000", 99)]
    [InlineData("0x10", 99)]
    [InlineData("1 2", 99)]
    [InlineData("", 99)]
    [InlineData(null, 99)]
    public void ToInt(string? text, int expected)
    {
        Assert.Equal(expected, new IniValue(text).ToInt(99));
    }

    [Theory]
    [InlineData("1.5e3", 1500)]
    [InlineData(" -2.5 ", -2.5)]
    [InlineData(".5", 0.5)]
    [InlineData("1,5", 99)]
    [InlineData("1 000", 99)]
    [InlineData(null, 99)]
    public void ToDouble(string? text, double expected)
    {
        Assert.Equal(expected, new IniValue(text).ToDouble(99));
    }

    [Fact]
    public void Failed_parses_answer_their_fixed_values()
    {
        Assert.False(IniValue.TryParseInt("x", out var integer));
        Assert.Equal(0, integer);
        Assert.False(IniValue.TryParseDouble("x", out var real));
        Assert.True(double.IsNaN(real));
        Assert.False(IniValue.Default.TryConvertDouble(out real));
        Assert.Equal(0, real);
    }

    [Fact]
    public void Quoted_text_with_inner_blanks()
    {
        var value = new IniValue("  \" x y \"  ");
        Assert.Equal("x y", value.GetString());
        Assert.Equal(" x y ", value.GetString(true));
        Assert.Equal("  \" x y \"  ", value.GetString(false, true));
        Assert.Equal("\" x y \"", value.GetString(false, false));
        Assert.Equal("\"", new IniValue(" \" ").GetString());
        Assert.Equal("", IniValue.Default.GetString());
    }

    public static TheoryData<IniValue, string?> Conversions => new()
    {
        { 1.5, "1.5" },
        { 1.5f, "1.5" },
        { 0.1 + 0.2, "0.30000000000000004" },
        { 1e21, "1E+21" },
        { -3, "-3" },
        { (byte)200, "200" },
        { uint.MaxValue, "4294967295" },
        { true, "True" },
        { "text", "text" },
        { new IniValue((object?)null), null },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Values_are_written_in_the_invariant_form(IniValue value, string? expected)
    {
        Assert.Equal(expected, value.Value);
        Assert.Equal(expected, value.ToString());
    }
}
