namespace Kestrune.Desktop;

/// <summary>Whether a window can be asked for at all, checked before any native library loads.</summary>
internal static class DisplayProbe
{
    public const string NoDisplayLine =
        "No display found (DISPLAY and WAYLAND_DISPLAY are not set): run with --headless, or under xvfb-run for a virtual display.";

    /// <summary>Windows and macOS always have a desktop; on Linux and the BSDs a display server must be named.</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
