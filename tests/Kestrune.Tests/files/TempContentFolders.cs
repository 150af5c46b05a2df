using Framework;
using Kestrune.Platform.Content;
using Kestrune.Platform.Diagnostics;

namespace Kestrune.Tests.Files;

/// <summary>Points the application folders at fresh temp folders and puts everything back afterwards.</summary>
internal sealed class TempContentFolders : IDisposable
{
    private readonly string _oldData = ApplicationFolders.PersistentDataPath;
    private readonly string _oldContent = ApplicationFolders.PackagedContentPath;
    private readonly RuntimePlatformKind _oldPlatform = ApplicationFolders.Platform;
    private readonly int _oldReachability = ApplicationFolders.InternetReachability;

    public TempContentFolders()
    {
        Root = Path.Combine(Path.GetTempPath(), "kestrune-files-" + Guid.NewGuid().ToString("N"));
        ApplicationFolders.PersistentDataPath = Path.Combine(Root, "persistent");
        ApplicationFolders.PackagedContentPath = Path.Combine(Root, "content");
        Directory.CreateDirectory(Util.DataPath);
        Directory.CreateDirectory(Util.AppContentPath);
        // The resources pack is opened from the packaged content on first use: reopen it from the new folder.
        BuiltinResources.Reset();
        EngineLog.Capture.Clear();
        Log.Reset();
        AppConst.Reset();
    }

    public string Root { get; }

    public string DataFile(string relative, string text) => Write(Util.DataPath + relative, text);

    public string ContentFile(string relative, string text) => Write(Util.AppContentPath + relative, text);

    public static string Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        ApplicationFolders.PersistentDataPath = _oldData;
        ApplicationFolders.PackagedContentPath = _oldContent;
        ApplicationFolders.Platform = _oldPlatform;
        ApplicationFolders.InternetReachability = _oldReachability;
        BuiltinResources.Reset();
        AppConst.Reset();
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}
