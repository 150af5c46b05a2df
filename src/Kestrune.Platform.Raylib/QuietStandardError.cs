namespace Kestrune.Platform.Raylib;

/// <summary>
/// Runs a native call with the process's standard error sent to /dev/null. Opening audio on a machine
/// without a sound card makes the system sound libraries print dozens of lines; the engine reports
/// the failure in one warning line instead.
/// </summary>
internal static partial class QuietStandardError
{
    private const int StandardErrorDescriptor = 2;

    public static T Run<T>(Func<T> call)
    {
        if (OperatingSystem.IsWindows()) return call();
        using var devNull = File.OpenHandle("/dev/null", FileMode.Open, FileAccess.Write);
        Console.Error.Flush();
        var saved = Dup(StandardErrorDescriptor);
        if (saved < 0) return call();
        try
        {
            if (Dup2((int)devNull.DangerousGetHandle(), StandardErrorDescriptor) < 0) return call();
            return call();
        }
        finally
        {
            Dup2(saved, StandardErrorDescriptor);
            Close(saved);
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int descriptor);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int descriptor);
}
