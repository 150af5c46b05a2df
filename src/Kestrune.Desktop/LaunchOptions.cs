using System.Globalization;

namespace Kestrune.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public const string Usage =
        """
        Usage: Kestrune.Desktop [options]

        Opens the game window and loads scene "Main".

        Options:
          --headless          run without a window or sound, on a virtual 60 fps clock
          --frames N          quit after N frames
          --screenshot FILE   write the last frame before quitting to FILE (.png; window mode only)
          --data DIR          the writable data folder; the game keeps its files (config.txt, Lua
                              bundles, downloads) in DIR/kestrune/ and its log in DIR/Kestrune.log
                              (default DIR: the per-user data folder, e.g. ~/.local/share/Kestrune)
          --content DIR       the packaged content folder (default: "content" beside the executable)
          --help              show this text
        """;

    public bool Headless { get; init; }

    /// <summary>Frames to run before quitting; null runs until the window closes or the process is stopped.</summary>
    public int? Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? DataPath { get; init; }

    public string? ContentPath { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Reads "--name value" and "--name=value" forms; throws <see cref="LaunchOptionsException"/> on anything else.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            var equals = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 0)
            {
                inlineValue = arg[(equals + 1)..];
                arg = arg[..equals];
            }

            options = arg switch
            {
                "--headless" => options with { Headless = NoValue(arg, inlineValue) },
                "--help" or "-h" => options with { ShowHelp = NoValue(arg, inlineValue) },
                "--frames" => options with { Frames = ParseFrames(Value(args, ref i, arg, inlineValue)) },
                "--screenshot" => options with { ScreenshotPath = ParseScreenshot(Value(args, ref i, arg, inlineValue)) },
                "--data" => options with { DataPath = Value(args, ref i, arg, inlineValue) },
                "--content" => options with { ContentPath = Value(args, ref i, arg, inlineValue) },
                _ => throw new LaunchOptionsException($"Unknown option '{args[i]}'."),
            };
        }

        if (options.Headless && options.ScreenshotPath is not null && !options.ShowHelp)
            throw new LaunchOptionsException("--screenshot needs the window; it cannot be combined with --headless.");
        return options;
    }

    private static bool NoValue(string name, string? inlineValue) =>
        inlineValue is null ? true : throw new LaunchOptionsException($"{name} takes no value.");

    private static string Value(IReadOnlyList<string> args, ref int i, string name, string? inlineValue)
    {
        var value = inlineValue ?? (i + 1 < args.Count ? args[++i] : null);
        if (string.IsNullOrWhiteSpace(value) || (inlineValue is null && value.StartsWith("--", StringComparison.Ordinal)))
            throw new LaunchOptionsException($"{name} needs a value.");
        return value;
    }

    private static int ParseFrames(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0
            ? frames
            : throw new LaunchOptionsException($"--frames needs a whole number above 0, not '{value}'.");

    private static string ParseScreenshot(string value) =>
        value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
            ? value
            : throw new LaunchOptionsException($"--screenshot writes a PNG; the file name must end in .png, not '{value}'.");
}
