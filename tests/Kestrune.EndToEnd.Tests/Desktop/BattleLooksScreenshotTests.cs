using Kestrune.Desktop;

namespace Kestrune.EndToEnd.Tests.Desktop;

/// <summary>
/// The fight seen through its screen looks in a real window: the arcade television's glass bulges the picture
/// away from the window's left edge, which shows the arena without the looks, while the interface stays on top,
/// untouched; the looks' shaders all compile.
/// </summary>
public sealed class BattleLooksScreenshotTests(BattleLooksContent content) : IClassFixture<BattleLooksContent>, IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [SkippableFact]
    public void The_fight_shows_the_television_glass_and_the_interface_over_it()
    {
        Skip.IfNot(DesktopProcess.HasXvfb(), "xvfb-run is not installed (apt-get install xvfb xauth); the window cannot be opened here.");
        var screenshot = _temp.Sub("shots/battle-looks.png");

        var result = DesktopProcess.Run(["--frames", "120", "--screenshot", screenshot, "--data", _temp.Sub("data"), "--content", content.Path], underXvfb: true);

        Assert.True(result.ExitCode == ExitCodes.Success, result.ToString());
        Assert.DoesNotContain("did not compile", result.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("has no pass", result.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("not supported", result.Output, StringComparison.Ordinal);
        var image = PngImage.Load(screenshot);
        // Outside the bent glass the television is black.
        Assert.Equal(0, Pixels.Count(image, 0, 6, 200, 500, p => p.R + p.G + p.B > 24));
        // The HUD's sliced panel (x 960–1260, y 480–700) is drawn over the looks, at its own colours.
        Pixels.AssertNear((40, 50, 80), image[1250, 610]);
    }
}
