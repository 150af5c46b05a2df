using Kestrune.Desktop;
using static Kestrune.EndToEnd.Tests.Desktop.Pixels;

namespace Kestrune.EndToEnd.Tests.Desktop;

/// <summary>
/// The battle with its effects in a real window, some seconds after the goblins woke: the camera keeps
/// the player (its glowing disc) at the centre of the 1280 x 720 window, the goblins wear red health bars,
/// the lock-on ring marks the nearest one, and ochre leaves fall over the arena. The goblins move, so
/// the markers are counted over the scene's part of the window (left of the HUD, above its player card).
/// </summary>
public sealed class BattleScreenshotTests(BattleStartContent content) : IClassFixture<BattleStartContent>, IDisposable
{
    // The player's disc, drawn as a faint glow behind its skeleton.
    private static readonly (int R, int G, int B) PlayerGlow = (19, 78, 100);
    private static readonly (int R, int G, int B) Bar = (224, 48, 48);
    private static readonly (int R, int G, int B) LockOn = (70, 220, 255);
    private static readonly (int R, int G, int B) Leaf = (235, 190, 40);

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [SkippableFact]
    public void The_fight_shows_the_camera_on_the_player_health_bars_the_lock_on_ring_and_falling_leaves()
    {
        Skip.IfNot(DesktopProcess.HasXvfb(), "xvfb-run is not installed (apt-get install xvfb xauth); the window cannot be opened here.");
        var screenshot = _temp.Sub("shots/battle.png");

        // The goblins wake 3 s into the fight and are in reach of the player some seconds later.
        var result = DesktopProcess.Run(["--frames", "420", "--screenshot", screenshot, "--data", _temp.Sub("data"), "--content", content.Path], underXvfb: true);

        Assert.True(result.ExitCode == ExitCodes.Success, result.ToString());
        var image = PngImage.Load(screenshot);
        int Scene((int R, int G, int B) colour) => Count(image, 0, 960, 0, 600, p => IsNear(colour, p));
        // The block the first scene's camera follows sits at the world's origin, 2.5 units above the
        // player's start: the player, not the block, is at the centre (its skeleton and a hit flash cover part of it).
        var centre = Count(image, 600, 680, 320, 400, p => IsNear(PlayerGlow, p));
        Assert.True(centre > 1000, $"The player is not at the centre: {centre} of its pixels there.");
        Assert.True(Scene(Bar) > 1500, $"Too few health-bar pixels: {Scene(Bar)}.");
        Assert.True(Scene(LockOn) > 150, $"No lock-on ring: {Scene(LockOn)} pixels.");
        Assert.True(Scene(Leaf) > 150, $"No leaves: {Scene(Leaf)} pixels.");
    }
}
