using Kestrune.Desktop;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.UI;
using static Kestrune.EndToEnd.Tests.Desktop.Pixels;

namespace Kestrune.EndToEnd.Tests.Desktop;

/// <summary>
/// The demo's HUD drawn in a real window: a sliced panel and button, Chinese and Latin text in the
/// demo's TrueType font, a radial fill, and a stripe clipped by its mask, checked at known pixels of a
/// screenshot.
/// The HUD's panel fills x 960–1260, y 480–700 of the 1280 x 720 window (from the top left).
/// </summary>
public sealed class HudScreenshotTests(PackagedContent content) : IClassFixture<PackagedContent>, IDisposable
{
    private static readonly (int R, int G, int B) PanelEdge = (70, 90, 140);
    private static readonly (int R, int G, int B) PanelCentre = (40, 50, 80);
    private static readonly (int R, int G, int B) ButtonEdge = (150, 70, 20);
    private static readonly (int R, int G, int B) ButtonCentre = (240, 150, 40);
    private static readonly (int R, int G, int B) Stripe = (200, 60, 200);
    private static readonly (int R, int G, int B) Viewport = (20, 20, 20);
    private static readonly (int R, int G, int B) Cooldown = (60, 200, 90);

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [SkippableFact]
    public void The_hud_draws_sliced_sprites_text_in_its_font_and_a_masked_stripe()
    {
        Skip.IfNot(DesktopProcess.HasXvfb(), "xvfb-run is not installed (apt-get install xvfb xauth); the window cannot be opened here.");
        var screenshot = _temp.Sub("shots/hud.png");

        // Long enough for the once-a-second tick: the score's distance-field atlas is built again with new digits.
        var result = DesktopProcess.Run(["--frames", "90", "--screenshot", screenshot, "--data", _temp.Sub("data"), "--content", content.Path], underXvfb: true);

        Assert.True(result.ExitCode == ExitCodes.Success, result.ToString());
        var image = PngImage.Load(screenshot);
        // Sliced panel: a 4-pixel border kept at size around a stretched centre.
        AssertNear(PanelEdge, image[961, 600]);
        AssertNear(PanelEdge, image[1258, 698]);
        AssertNear(PanelCentre, image[966, 600]);
        AssertNear(PanelCentre, image[1250, 610]);
        // Sliced button (x 1010–1210, y 540–590) with a 6-pixel border.
        AssertNear(ButtonEdge, image[1012, 565]);
        AssertNear(ButtonCentre, image[1020, 565]);
        AssertNear(ButtonEdge, image[1110, 587]);
        // The button's dark label and the white Chinese title are drawn with glyphs, not boxes.
        Assert.True(Count(image, 1040, 1180, 545, 585, p => p.R < 110 && p.G < 80) > 40, "No label text on the button.");
        Assert.True(Count(image, 1040, 1180, 490, 530, p => p.R > 200 && p.G > 200 && p.B > 200) > 40, "No title text at the top of the panel.");
        // The score line below the button ("分数 n  点击 0", a distance-field label) shows its last digit too.
        var (zeroFrom, zeroTo) = LastGlyphColumns("分数 1  点击 0");
        Assert.True(Count(image, zeroFrom, zeroTo, 594, 622, p => p.R > 200 && p.G > 200 && p.B > 200) > 8, "The score's last digit is missing.");
        // The stripe (600 wide) shows only inside its 240-wide viewport (x 990–1230, y 625–685).
        AssertNear(Stripe, image[995, 655]);
        AssertNear(Stripe, image[1225, 655]);
        AssertNear(PanelCentre, image[980, 655]);
        AssertNear(PanelCentre, image[1240, 655]);
        AssertNear(Viewport, image[1100, 630]);
        // The radial fill (x 1216–1252, y 488–524) covers the quarter clockwise from the top: the top right.
        AssertNear(Cooldown, image[1245, 492]);
        AssertNear(PanelCentre, image[1222, 518]);
        AssertNear(PanelCentre, image[1222, 492]);
    }

    /// <summary>The screen columns of a score line's last glyph, laid out as the HUD lays it out (300 wide from x 960, centred).</summary>
    private static (int From, int To) LastGlyphColumns(string text)
    {
        var font = Font.FromTrueType("DemoSans", File.ReadAllBytes(Path.Combine(RepositoryRoot(), "content", "bundles", "ui", "fonts", "DemoSans.ttf")));
        var runs = new List<TextRun>();
        new TextLayout().Layout(text, new Rect(0, 0, 300, 28), new TextSettings(font, 20, Color.White, TextAnchor.MiddleCenter), runs);
        var end = 960 + runs[^1].TopLeft.X + runs[^1].Width;
        return ((int)(end - font.GetAdvance(text[^1], 20)), (int)end);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrune.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Kestrune.slnx not found above the test folder.");
    }
}
