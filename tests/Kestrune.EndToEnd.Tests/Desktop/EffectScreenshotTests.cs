using System.Text.RegularExpressions;
using Kestrune.Platform.Raylib.Effects;

namespace Kestrune.EndToEnd.Tests.Desktop;

/// <summary>
/// The screen effects played in a real window, each against the same scene without effects: the bloom lights the
/// field around the white square and leaves the rest; the arcade television darkens the corners and lines the
/// picture; the old movie tints it sepia. Every shader the backend carries compiles in the window.
/// </summary>
public sealed class EffectScreenshotTests(EffectScene scene) : IClassFixture<EffectScene>
{
    private const string Bloom = "BloomOptimized";
    private const string Arcade = "PostProcessingTV_ARCADERenderer";
    private const string OldMovie = "TVOldMovie2Renderer";

    private static int Brightness((byte R, byte G, byte B) p) => p.R + p.G + p.B;

    [SkippableFact]
    public void Without_effects_the_field_and_the_square_keep_their_colours()
    {
        SkipWithoutXvfb();
        var (image, _) = scene.Shot();
        Pixels.AssertNear((89, 89, 89), image[100, 620]);
        Pixels.AssertNear((89, 89, 89), image[724, 360]);
        Pixels.AssertNear((255, 255, 255), image[640, 360]);
        Pixels.AssertNear((255, 255, 255), image[136, 108]);
    }

    [SkippableTheory]
    [InlineData(724, 360)]
    [InlineData(556, 360)]
    [InlineData(640, 276)]
    [InlineData(640, 444)]
    [InlineData(166, 108)]
    public void The_bloom_brightens_the_field_beside_the_bright_square(int x, int y)
    {
        SkipWithoutXvfb();
        var off = scene.Shot().Image[x, y];
        var on = scene.Shot(Bloom).Image[x, y];
        Assert.True(Brightness(on) > Brightness(off) + 30, $"At ({x}, {y}) the bloom gave {on}, without it {off}.");
    }

    [SkippableFact]
    public void The_bloom_leaves_the_field_far_from_bright_pixels_alone()
    {
        SkipWithoutXvfb();
        var (image, _) = scene.Shot(Bloom);
        // The field is darker than the threshold, so only light near the squares spreads; below the marker, where
        // a picture turned upside down on the way would put its light, the field stays as it was.
        Pixels.AssertNear((89, 89, 89), image[136, 612]);
        Pixels.AssertNear((89, 89, 89), image[1180, 620]);
        Pixels.AssertNear((255, 255, 255), image[640, 360]);
        Pixels.AssertNear((255, 255, 255), image[136, 108]);
    }

    [SkippableFact]
    public void An_object_whose_material_gives_it_no_bloom_strength_does_not_bloom()
    {
        SkipWithoutXvfb();
        var (image, _) = scene.Shot("CustomBloom", Bloom);
        Pixels.AssertNear((89, 89, 89), image[724, 360]);
        Pixels.AssertNear((255, 255, 255), image[640, 360]);
        // The marker, with no material of its own, still blooms in full.
        var off = scene.Shot().Image[166, 108];
        Assert.True(Brightness(image[166, 108]) > Brightness(off) + 30, $"The marker did not bloom: {image[166, 108]}.");
    }

    [SkippableFact]
    public void The_arcade_television_darkens_the_corners_and_draws_scan_lines()
    {
        SkipWithoutXvfb();
        var (image, _) = scene.Shot(Arcade);
        foreach (var (x, y) in new[] { (4, 4), (1275, 4), (4, 715), (1275, 715) })
            Assert.True(Brightness(image[x, y]) < Brightness((89, 89, 89)) / 3, $"The corner ({x}, {y}) is {image[x, y]}.");
        var column = Enumerable.Range(300, 9).Select(y => Brightness(image[300, y])).ToArray();
        Assert.True(column.Max() - column.Min() > 30, $"No scan lines at x 300: {string.Join(", ", column)}.");
    }

    [SkippableFact]
    public void The_old_movie_tints_the_picture_sepia()
    {
        SkipWithoutXvfb();
        var (image, _) = scene.Shot(OldMovie);
        var p = image[400, 360];
        Assert.True(p.R > p.B + 12, $"The field at (400, 360) is {p}, not sepia.");
        var q = scene.Shot().Image[400, 360];
        Assert.True(q.R <= q.B + 2, $"The field without the look is already tinted: {q}.");
    }

    [SkippableFact]
    public void Every_shader_of_the_window_compiles_and_the_effects_chain()
    {
        SkipWithoutXvfb();
        // The chain draws with all four shaders; a pass that failed would be logged and copied.
        Assert.Equal(["MobileBloom", "ObjectBloomStrength", "PostProcessingTV_ARCADE", "TVOldMovie2"], EffectShaderFile.BuiltInNames);
        var (image, run) = scene.Shot(Bloom, Arcade, OldMovie);
        Assert.DoesNotContain("did not compile", run.Output + run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("has no pass", run.Output + run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("copied", run.Output + run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("could not be made", run.Output + run.Error, StringComparison.Ordinal);
        var p = image[400, 360];
        Assert.True(p.R > p.B + 12, $"The last effect of the chain, the old movie, is missing: {p}.");
        // Passed on through three pictures, the marker is still at the top, bent a little inward by the glass; a
        // scratch of the film would cross both areas alike.
        var top = MeanRed(image, 150, 200, 105, 150);
        var mirrored = MeanRed(image, 150, 200, 570, 615);
        Assert.True(top > mirrored + 20, $"The marker's area is {top:F0} red, its mirror below {mirrored:F0}.");
    }

    [SkippableFact]
    public void A_pass_that_does_not_compile_copies_the_picture_and_is_reported_once()
    {
        SkipWithoutXvfb();
        var (image, run) = scene.ShotWithBrokenShader("TVOldMovie2", OldMovie);
        Assert.Single(Regex.Matches(run.Output, "The pass 0 of the shader 'TVOldMovie2' did not compile"));
        Pixels.AssertNear((89, 89, 89), image[400, 360]);
        Pixels.AssertNear((255, 255, 255), image[640, 360]);
    }

    private static double MeanRed(PngImage image, int x0, int x1, int y0, int y1) =>
        Enumerable.Range(y0, y1 - y0).SelectMany(y => Enumerable.Range(x0, x1 - x0).Select(x => (double)image[x, y].R)).Average();

    private static void SkipWithoutXvfb() =>
        Skip.IfNot(DesktopProcess.HasXvfb(), "xvfb-run is not installed (apt-get install xvfb xauth); the window cannot be opened here.");
}
