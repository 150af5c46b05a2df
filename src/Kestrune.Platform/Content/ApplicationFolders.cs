namespace Kestrune.Platform.Content;

/// <summary>
/// The application's two folders: the writable per-user data folder and the read-only packaged
/// content shipped beside the executable. The launcher (or a test harness) sets both; nothing
/// reads them from the environment.
/// </summary>
public static class ApplicationFolders
{
    private static string _persistentDataPath = Path.Combine(Path.GetTempPath(), "kestrune-data");
    private static string _packagedContentPath = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The writable data folder (the engine's "persistent data path").</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath;
        set => _persistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>The packaged content folder (the engine's "streaming assets path").</summary>
    public static string PackagedContentPath
    {
        get => _packagedContentPath;
        set => _packagedContentPath = Path.GetFullPath(value);
    }

    /// <summary>The platform the content was built for; the bundle locations depend on it.</summary>
    public static RuntimePlatformKind Platform { get; set; } = RuntimePlatformKind.Desktop;

    /// <summary>Internet reachability: 0 none, 1 carrier data, 2 local network.</summary>
    public static int InternetReachability { get; set; } = 2;

    /// <summary>Whether this is a development build (the log threshold depends on it).</summary>
    public static bool IsDevelopmentBuild { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif
}
