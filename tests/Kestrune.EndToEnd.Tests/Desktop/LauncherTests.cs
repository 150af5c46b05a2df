using Kestrune.Desktop;

namespace Kestrune.EndToEnd.Tests.Desktop;

/// <summary>The built launcher, run as a user runs it.</summary>
public sealed class LauncherTests(PackagedContent content) : IClassFixture<PackagedContent>, IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private static string CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    private string[] Folders(params string[] args) => [.. args, "--data", _temp.Sub("data"), "--content", content.Path];

    [Fact]
    public void Headless_run_quits_after_the_frame_count_and_logs_to_the_data_folder()
    {
        var result = DesktopProcess.Run(Folders("--headless", "--frames", "120"));

        Assert.True(result.ExitCode == ExitCodes.Success, result.ToString());
        Assert.Contains("Kestrune starting (headless)", result.Output);
        Assert.Contains("after LuaService", result.Output); // the host's load hook booted the service tree
        Assert.Contains("Kestrune quit after 120 frames.", result.Output);
        Assert.DoesNotContain("[error]", result.Output);
        var logFile = File.ReadAllText(Path.Combine(_temp.Sub("data"), "Kestrune.log"));
        Assert.Contains("Kestrune quit after 120 frames.", logFile);
    }

    [Theory]
    [InlineData("AssetBundles/core", false)]
    [InlineData("AssetBundles/core", true)]
    [InlineData("AssetBundles/AssetBundles", false)]
    [InlineData("AssetBundles/AssetBundles", true)]
    [InlineData("AssetBundles/datakey_assetbundle_pair", false)]
    public void A_failed_boot_ends_the_run_with_exit_code_1(string bundle, bool corrupt)
    {
        var broken = CopyTree(content.Path, _temp.Sub("broken"));
        var victim = Path.Combine(broken, bundle);
        if (corrupt) File.WriteAllText(victim, "not a bundle");
        else File.Delete(victim);

        // No frame limit: the run must end by itself once the boot has failed.
        var result = DesktopProcess.Run(["--headless", "--data", _temp.Sub("data"), "--content", broken]);

        Assert.True(result.ExitCode == ExitCodes.Failure, result.ToString());
        Assert.Contains("The boot failed; quitting.", result.Output + result.Error);
        Assert.Contains("Kestrune: the boot failed", result.Error);
    }

    [Fact]
    public void A_hook_that_fails_every_frame_leaves_a_small_log_with_the_repeats_counted()
    {
        var source = CopyTree(PackagedContent.SourceFolder, _temp.Sub("source"));
        var compat = Path.Combine(source, "lua", "luacompat.lua");
        var text = File.ReadAllText(compat);
        var end = text.LastIndexOf("return frame", StringComparison.Ordinal);
        File.WriteAllText(compat, text[..end] + "function _G_EventLateUpdate() error(\"late hook failed\") end\n" + text[end..]);
        var packaged = _temp.Sub("packaged");
        Kestrune.ContentBuilder.ContentBuild.Run(source, packaged);

        var result = DesktopProcess.Run(["--headless", "--frames", "3000", "--data", _temp.Sub("data"), "--content", packaged]);

        Assert.True(result.ExitCode == ExitCodes.Success, result.ToString()[..Math.Min(4000, result.ToString().Length)]);
        var log = File.ReadAllText(Path.Combine(_temp.Sub("data"), "Kestrune.log"));
        Assert.Contains("late hook failed", log);
        Assert.Contains("(repeated ", log);
        Assert.True(log.Length < 64 * 1024, $"the log holds {log.Length} characters");
        Assert.True(result.Output.Length < 64 * 1024, $"the console got {result.Output.Length} characters");
    }

    [SkippableFact]
    public void A_terminate_signal_ends_the_loop_and_quits_the_engine_cleanly()
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows has no SIGTERM.");

        var result = DesktopProcess.RunAndTerminate(Folders("--headless"), "Kestrune starting");

        Assert.True(result.ExitCode == ExitCodes.Success, result.ToString());
        Assert.Contains("Stop requested; quitting.", result.Output);
        Assert.Matches(@"Kestrune quit after \d+ frames\.", result.Output);
    }

    [Fact]
    public void Help_lists_the_options_and_runs_nothing()
    {
        var result = DesktopProcess.Run(["--help"], withDisplay: false);

        Assert.True(result.ExitCode == ExitCodes.Success, result.ToString());
        foreach (var option in new[] { "--headless", "--frames N", "--screenshot FILE", "--data DIR", "--content DIR", "--help" })
            Assert.Contains(option, result.Output);
        Assert.Contains("DIR/kestrune/", result.Output);
        Assert.DoesNotContain("starting", result.Output);
    }

    [Fact]
    public void A_bad_option_is_one_clear_line_without_a_stack_trace()
    {
        var result = DesktopProcess.Run(["--frames", "soon"]);

        Assert.Equal(ExitCodes.BadOptions, result.ExitCode);
        Assert.Equal("Kestrune: --frames needs a whole number above 0, not 'soon'. Run with --help to see the options.", result.Error.Trim());
        Assert.Equal("", result.Output);
    }

    [SkippableFact]
    public void Window_mode_without_a_display_says_how_to_run_and_exits_2()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Only Linux can be without a display; Windows and macOS always have a desktop.");

        var result = DesktopProcess.Run(Folders("--frames", "5"), withDisplay: false);

        Assert.Equal(ExitCodes.NoDisplay, result.ExitCode);
        Assert.Equal(
            "No display found (DISPLAY and WAYLAND_DISPLAY are not set): run with --headless, or under xvfb-run for a virtual display.",
            result.Error.Trim());
        Assert.DoesNotContain(" at ", result.Error);
    }

    [SkippableFact]
    public void Window_under_xvfb_draws_the_scene_into_a_screenshot_of_the_window_size()
    {
        Skip.IfNot(DesktopProcess.HasXvfb(), "xvfb-run is not installed (apt-get install xvfb xauth); the window cannot be opened here.");
        var screenshot = _temp.Sub("shots/last.png");

        var result = DesktopProcess.Run(Folders("--frames", "30", "--screenshot", screenshot), underXvfb: true);

        Assert.True(result.ExitCode == ExitCodes.Success, result.ToString());
        Assert.Contains("Kestrune starting (window)", result.Output);
        Assert.Contains("Window opened: 1280x720", result.Output);
        var image = PngImage.Load(screenshot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // Background, text and the three flat sprite colours at least.
        Assert.True(image.DistinctColours() >= 5, $"The screenshot has {image.DistinctColours()} colours; the scene was not drawn.");
        // 72 pixels a unit: half the 720-pixel height is 5 units, and world (0, 0) is the centre pixel.
        AssertNear((20, 23, 31), image[4, 715]);   // the clear colour in a corner
        AssertNear((60, 200, 90), image[640, 360]); // the scripts' green block at the centre
        AssertNear((60, 200, 90), image[670, 390]); // ... one unit wide
        AssertNear((20, 23, 31), image[640, 440]);  // ... and no wider
        // The red orbs circle the block 2.5 units out; the yellow star sits at one of its four spots.
        Assert.True(Enumerable.Range(0, 360).Any(d => IsNear((230, 80, 60), image[
            640 + (int)(180 * Math.Cos(d * Math.PI / 180)), 360 - (int)(180 * Math.Sin(d * Math.PI / 180))])), "No orb on the circle 2.5 units around the block.");
        Assert.Contains(new[] { (352, 216), (928, 216), (928, 504), (352, 504) }, p => IsNear((250, 210, 60), image[p.Item1, p.Item2]));
        // No sound card here is fine, and it costs one warning line, not pages from the sound libraries.
        Assert.DoesNotContain("ALSA", result.Output + result.Error);
        Assert.True(result.Output.Split('\n').Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase) && l.StartsWith("[warning]", StringComparison.Ordinal)) <= 1);
        // The demo's music and sounds play silently on the engine clock then: no error for any of them.
        Assert.DoesNotContain("Brisk Sound Manager", result.Output + result.Error);
        Assert.DoesNotContain("could not be decoded", result.Output + result.Error);
    }

    private static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B) actual) =>
        Assert.True(IsNear(expected, actual), $"Expected about {expected}, found {actual}.");

    private static bool IsNear((int R, int G, int B) expected, (byte R, byte G, byte B) actual) =>
        Math.Abs(expected.R - actual.R) <= 2 && Math.Abs(expected.G - actual.G) <= 2 && Math.Abs(expected.B - actual.B) <= 2;
}
