using System.Diagnostics;

namespace Kestrune.EndToEnd.Tests.Desktop;

/// <summary>Runs the built launcher as its own process, bounded in time, and keeps what it printed.</summary>
internal static class DesktopProcess
{
    private static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(90);

    /// <summary>The launcher, copied beside this assembly with its deps and native libraries by the project reference.</summary>
    public static string LauncherDll => Path.Combine(AppContext.BaseDirectory, "Kestrune.Desktop.dll");

    public static ProcessResult Run(IEnumerable<string> args, bool withDisplay = true, bool underXvfb = false) =>
        Run(args, withDisplay, underXvfb, stopAfterLine: null);

    /// <summary>Runs the launcher and sends it SIGTERM once it has printed a line containing <paramref name="line"/>.</summary>
    public static ProcessResult RunAndTerminate(IEnumerable<string> args, string line) =>
        Run(args, withDisplay: true, underXvfb: false, stopAfterLine: line);

    private static ProcessResult Run(IEnumerable<string> args, bool withDisplay, bool underXvfb, string? stopAfterLine)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        if (underXvfb)
        {
            start.FileName = "xvfb-run";
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("-s");
            start.ArgumentList.Add("-screen 0 1600x900x24");
            start.ArgumentList.Add(dotnet);
        }
        else
        {
            start.FileName = dotnet;
        }
        start.ArgumentList.Add(LauncherDll);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        if (!withDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {start.FileName}.");
        var seen = new System.Text.StringBuilder();
        if (stopAfterLine is not null)
        {
            var deadline = DateTime.UtcNow + TimeLimit;
            while (process.StandardOutput.ReadLine() is { } printed && DateTime.UtcNow < deadline)
            {
                seen.AppendLine(printed);
                if (!printed.Contains(stopAfterLine, StringComparison.Ordinal)) continue;
                using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
                kill.WaitForExit();
                break;
            }
        }
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeLimit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The launcher did not finish within {TimeLimit.TotalSeconds} s. Output so far:\n{output.Result}");
        }
        process.WaitForExit();
        return new ProcessResult(process.ExitCode, seen + output.Result, error.Result);
    }

    /// <summary>Whether xvfb-run is on the path; the window tests need it on a machine without a display.</summary>
    public static bool HasXvfb() =>
        OperatingSystem.IsLinux()
        && (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => File.Exists(Path.Combine(dir, "xvfb-run")));
}
