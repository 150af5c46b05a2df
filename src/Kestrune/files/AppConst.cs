namespace Framework;

/// <summary>The application's fixed constants and the process-wide current configuration.</summary>
public static class AppConst
{
    public const bool DebugMode = false;
    public const bool DebugChooseServerOnDebug = true;
    public const bool LuaByteMode = false;
    public const bool UpdateMode = false;
    public const bool LuaBundleMode = true;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;

    /// <summary>Its lower-case form names the data folder.</summary>
    public const string AppName = "Kestrune";

    public const string AppPrefix = "Kestrune_";
    public const string LuaTempDir = "Lua/";

    /// <summary>The file extension of bundle files, the Lua bundles included: the engine's bundle extension, which the content builder writes.</summary>
    public const string ExtName = Kestrune.Platform.Content.BundleFormat.Extension;

    public const string AssetDir = "StreamingAssets";

    private const string FrameworkFolder = "Framework";

    /// <summary>The installed resource version; the update's install step sets it.</summary>
    public static string ResourceVersion { get; set; } = "";

    /// <summary>The current configuration; the scripts build and assign it.</summary>
    public static AppConfig? Config { get; set; }

    public static string FrameworkRoot => Util.ApplicationDataPath + "/" + FrameworkFolder;

    internal static void Reset()
    {
        ResourceVersion = "";
        Config = null;
    }
}
