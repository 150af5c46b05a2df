using Kestrune.Desktop;

namespace Kestrune.EndToEnd.Tests.Desktop;

public sealed class LaunchOptionsTests
{
    [Fact]
    public void Reads_every_option_in_both_forms()
    {
        var options = LaunchOptions.Parse(["--frames", "120", "--screenshot=out/last.png", "--data", "d", "--content=c"]);

        Assert.Equal(new LaunchOptions { Frames = 120, ScreenshotPath = "out/last.png", DataPath = "d", ContentPath = "c" }, options);
        Assert.True(LaunchOptions.Parse(["--headless"]).Headless);
        Assert.True(LaunchOptions.Parse(["--help"]).ShowHelp);
    }

    [Theory]
    [InlineData("Unknown option '--fast'.", "--fast")]
    [InlineData("Unknown option 'Main'.", "Main")]
    [InlineData("--frames needs a value.", "--frames")]
    [InlineData("--frames needs a value.", "--frames", "--headless")]
    [InlineData("--frames needs a whole number above 0, not 'ten'.", "--frames", "ten")]
    [InlineData("--frames needs a whole number above 0, not '0'.", "--frames=0")]
    [InlineData("--frames needs a whole number above 0, not '-5'.", "--frames=-5")]
    [InlineData("--frames needs a whole number above 0, not '99999999999'.", "--frames", "99999999999")]
    [InlineData("--data needs a value.", "--data=")]
    [InlineData("--headless takes no value.", "--headless=yes")]
    [InlineData("--screenshot writes a PNG; the file name must end in .png, not 'shot.bmp'.", "--screenshot", "shot.bmp")]
    [InlineData("--screenshot needs the window; it cannot be combined with --headless.", "--headless", "--screenshot", "a.png")]
    public void Refuses_bad_command_lines_saying_what_is_wrong(string message, params string[] args)
    {
        var error = Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(args));
        Assert.Equal(message, error.Message);
    }
}
