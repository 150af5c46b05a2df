using Kestrune.Desktop;
using static Kestrune.EndToEnd.Tests.Desktop.Pixels;

namespace Kestrune.EndToEnd.Tests.Desktop;

/// <summary>
/// The demo's main menu in a real window: opened through SL.UI.CreateView and faded in over the scene,
/// a sliced panel at the left edge (x 24–294, y 210–580 of the 1280 x 720 window, from the top left)
/// with the title, two sliced buttons and three tips; the scene's block still shows at the centre.
/// </summary>
public sealed class MenuScreenshotTests(PackagedContent content) : IClassFixture<PackagedContent>, IDisposable
{
    private static readonly (int R, int G, int B) ButtonCentre = (240, 150, 40);
    private static readonly (int R, int G, int B) Block = (60, 200, 90);

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [SkippableFact]
    public void The_menu_is_drawn_beside_the_running_scene()
    {
        Skip.IfNot(DesktopProcess.HasXvfb(), "xvfb-run is not installed (apt-get install xvfb xauth); the window cannot be opened here.");
        var screenshot = _temp.Sub("shots/menu.png");

        var result = DesktopProcess.Run(["--frames", "90", "--screenshot", screenshot, "--data", _temp.Sub("data"), "--content", content.Path], underXvfb: true);

        Assert.True(result.ExitCode == ExitCodes.Success, result.ToString());
        var image = PngImage.Load(screenshot);
        // Buttons "Start" (y 320–376) and "Settings" (y 400–456), 220 wide around x 159.
        AssertNear(ButtonCentre, image[80, 348]);
        AssertNear(ButtonCentre, image[80, 428]);
        Assert.True(Count(image, 100, 220, 325, 372, p => p.R < 110 && p.G < 80) > 30, "No label on the Start button.");
        // The title: light glyphs in the top band of the panel.
        Assert.True(Count(image, 40, 280, 230, 300, p => p.R > 200 && p.G > 200 && p.B > 200) > 40, "No title text.");
        // The panel is drawn (not the clear colour) between the buttons, and the scene goes on beside it.
        Assert.False(IsNear((20, 23, 31), image[60, 390]), $"No panel behind the buttons: {image[60, 390]}.");
        AssertNear(Block, image[640, 360]);
    }
}
