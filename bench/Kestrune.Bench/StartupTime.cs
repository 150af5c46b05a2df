using System.Diagnostics;
using System.Globalization;

namespace Kestrune.Bench;

/// <summary>
/// Process start to the boot's "after LuaService" line (run with <c>--start-time</c>; the window case under
/// <c>xvfb-run</c> without a display): the published game (<c>dotnet publish src/Kestrune.Desktop -c Release
/// -r RID -o out/kestrune</c>, precompiled with its runtime) and the plain Release build, headless and in a
/// window, beside each executable printing its help (the runtime's own start, the baseline). Runs are
/// interleaved, so a change in the machine's load reaches every case alike; medians of seven.
/// </summary>
internal static class StartupTime
{
    private const string Booted = "after LuaService";
    private const int Runs = 7;
    private const double HeadlessGoal = 200;
    private const double WindowGoal = 350;

    /// <param name="published">The published game to start; out/kestrune of the repository when not given.</param>
    public static void Print(string? published = null)
    {
        string root = DemoBenchmarks.RepositoryRoot();
        var builds = new List<(string Name, string Executable)>();
        AddIfBuilt(builds, "published", published ?? Path.Combine(root, "out", "kestrune"));
        AddIfBuilt(builds, "plain build", Path.Combine(root, "src", "Kestrune.Desktop", "bin", "Release", "net10.0"));
        if (builds.Count == 0) return;

        bool window = HasDisplay();
        if (!window) Console.WriteLine("No display: the window case is skipped (run under xvfb-run).");
        var help = builds.Select(_ => new List<double>()).ToArray();
        var headless = builds.Select(_ => new List<double>()).ToArray();
        var windowed = builds.Select(_ => new List<double>()).ToArray();
        for (int run = 0; run < Runs; run++)
        {
            for (int b = 0; b < builds.Count; b++)
            {
                help[b].Add(Measure(builds[b].Executable, "--help", null));
                headless[b].Add(Measure(builds[b].Executable, "--headless --frames 600", Booted));
                if (window) windowed[b].Add(Measure(builds[b].Executable, "--frames 600", Booted));
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"to \"{Booted}\", medians of {Runs}; load average {LoadAverage()}:"));
        for (int b = 0; b < builds.Count; b++)
        {
            double h = Bunnymark.Median(help[b]), s = Bunnymark.Median(headless[b]);
            string windowPart = window ? Figure("window", Bunnymark.Median(windowed[b]), WindowGoal) : "window not run";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {builds[b].Name,-12} {Figure("headless", s, HeadlessGoal)}, {windowPart}; the runtime alone (--help) {h:F0} ms"));
        }
    }

    private static string Figure(string what, double ms, double goal) =>
        string.Create(CultureInfo.InvariantCulture, $"{what} {ms:F0} ms ({ms / goal:F2}x the goal of {goal:F0})");

    private static void AddIfBuilt(List<(string, string)> builds, string name, string folder)
    {
        string executable = Path.Combine(folder, OperatingSystem.IsWindows() ? "Kestrune.Desktop.exe" : "Kestrune.Desktop");
        if (File.Exists(executable)) builds.Add((name, executable));
        else Console.WriteLine($"{name}: {executable} is missing ({(name == "published" ? "dotnet publish src/Kestrune.Desktop -c Release -r <rid> -o out/kestrune" : "build Kestrune.slnx -c Release")} first).");
    }

    private static bool HasDisplay() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The one-minute load average and the processor count, where the system reports it.</summary>
    private static string LoadAverage()
    {
        try
        {
            string first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            return $"{first} on {Environment.ProcessorCount} processors";
        }
        catch (IOException)
        {
            return $"unknown on {Environment.ProcessorCount} processors";
        }
        catch (UnauthorizedAccessException)
        {
            return $"unknown on {Environment.ProcessorCount} processors";
        }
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
