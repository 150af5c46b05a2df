using Kestrune.Desktop;
using static Kestrune.EndToEnd.Tests.Desktop.Pixels;

namespace Kestrune.EndToEnd.Tests.Desktop;

/// <summary>
/// The battle's skeletal characters in a real window, drawn from their atlases rather than as blank meshes:
/// the player's blue tunic and brown hair at the centre of the 1280 x 720 window (the camera keeps it there),
/// and goblins in both skins, green and red, once they have closed in (counted over the scene's part of the
/// window, left of the HUD and above its player card).
/// </summary>
public sealed class SkeletonScreenshotTests(BattleStartContent content) : IClassFixture<BattleStartContent>, IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private static bool Tunic((byte R, byte G, byte B) p) => p.B > 180 && p.R < 80 && p.G is > 100 and < 170;

    private static bool Hair((byte R, byte G, byte B) p) => p.R is > 70 and < 120 && p.G is > 40 and < 75 && p.B < 45;

    private static bool GoblinSkin((byte R, byte G, byte B) p) => p.R is > 80 and < 130 && p.G is > 150 and < 215 && p.B is > 40 and < 100;

    private static bool RedSkin((byte R, byte G, byte B) p) => p.R > 180 && p.G is > 60 and < 115 && p.B is > 40 and < 95;

    [SkippableFact]
    public void The_player_and_the_goblins_are_drawn_as_textured_skeletons()
    {
        Skip.IfNot(DesktopProcess.HasXvfb(), "xvfb-run is not installed (apt-get install xvfb xauth); the window cannot be opened here.");
        var screenshot = _temp.Sub("shots/skeletons.png");

        var result = DesktopProcess.Run(["--frames", "420", "--screenshot", screenshot, "--data", _temp.Sub("data"), "--content", content.Path], underXvfb: true);

        Assert.True(result.ExitCode == ExitCodes.Success, result.ToString());
        Assert.DoesNotContain("[Error]", result.ToString());
        var image = PngImage.Load(screenshot);
        Assert.True(Count(image, 590, 690, 290, 420, Tunic) > 40, "No blue tunic where the player stands.");
        Assert.True(Count(image, 590, 690, 280, 400, Hair) > 10, "No hair on the player's head.");
        Assert.True(Count(image, 0, 960, 0, 600, GoblinSkin) > 40, "No green goblin skin.");
        Assert.True(Count(image, 0, 960, 0, 600, RedSkin) > 40, "No red goblin skin.");
    }
}
