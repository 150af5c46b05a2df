using System.Diagnostics;
using System.Globalization;

namespace Kestrune.Bench;

/// <summary>
/// Process start to the boot's "after LuaService" line (run with <c>--start-time</c>; the window case under
/// <c>xvfb-run</c> without a display): the built desktop executable with the shipped content, headless and in a
/// window, beside the same executable printing its help (the runtime's own start, the baseline). Medians of five.
/// </summary>
internal static class StartupTime
{
    private const string Booted = "after LuaService";

    /// <param name="folder">The desktop build to start; the Release build output when not given.</param>
    public static void Print(string? folder = null)
    {
        string desktop = folder ?? Path.Combine(DemoBenchmarks.RepositoryRoot(), "src", "Kestrune.Desktop", "bin", "Release", "net10.0");
        string executable = Path.Combine(desktop, OperatingSystem.IsWindows() ? "Kestrune.Desktop.exe" : "Kestrune.Desktop");
        if (!File.Exists(executable))
        {
            Console.WriteLine($"{executable} is missing: build Kestrune.slnx -c Release first.");
            return;
        }
        var help = new List<double>();
        var headless = new List<double>();
        var window = new List<double>();
        for (int run = 0; run < 5; run++)
        {
            help.Add(Measure(executable, "--help", null));
            headless.Add(Measure(executable, "--headless --frames 600", Booted));
            window.Add(Measure(executable, "--frames 600", Booted));
        }
        double h = Bunnymark.Median(help), s = Bunnymark.Median(headless), w = Bunnymark.Median(window);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"to \"{Booted}\": headless {s:F0} ms (goal <= 200), window {w:F0} ms (goal <= 350); the runtime alone (--help) {h:F0} ms"));
    }

    /// <summary>Milliseconds from the start to the line that ends with <paramref name="line"/> (or to the exit).</summary>
    private static double Measure(string executable, string arguments, string? line)
    {
        string data = Directory.CreateTempSubdirectory("kestrune-start-").FullName;
        var info = new ProcessStartInfo(executable, arguments + " --data " + data)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        double elapsed = double.NaN;
        while (process.StandardOutput.ReadLine() is { } text)
        {
            if (line is not null && text.EndsWith(line, StringComparison.Ordinal))
            {
                elapsed = watch.Elapsed.TotalMilliseconds;
                process.Kill(entireProcessTree: true);
                break;
            }
        }
        process.WaitForExit();
        if (line is null) elapsed = watch.Elapsed.TotalMilliseconds;
        Directory.Delete(data, recursive: true);
        return elapsed;
    }
}
