using System.Security.Cryptography;
using System.Text;
using Framework.Service;
using Kestrune.Platform.Content;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>
/// The host's content locations, digests and network reachability. Stateless: every location is
/// computed from the engine's application folders at each call.
/// </summary>
public static class Util
{
    /// <summary>The writable data folder, named after the application; ends with "/".</summary>
    public static string DataPath => PersistentDataPath + "/" + AppConst.AppName.ToLowerInvariant() + "/";

    /// <summary>The packaged content folder; ends with "/". On desktop builds the engine's
    /// streaming-assets folder is the application's own "StreamingAssets" folder, which the
    /// launcher names as the packaged content.</summary>
    public static string AppContentPath => StreamingAssetsPath + "/";

    public static string DownloadPath => PersistentDataPath + "/download/";

    public static bool NetAvailable => ApplicationFolders.InternetReachability != 0;

    public static bool IsWifi => ApplicationFolders.InternetReachability == 2;

    internal static string PersistentDataPath => Path.TrimEndingDirectorySeparator(ApplicationFolders.PersistentDataPath);

    internal static string StreamingAssetsPath => Path.TrimEndingDirectorySeparator(ApplicationFolders.PackagedContentPath);

    /// <summary>The engine's application data path: the folder the host was installed in.</summary>
    internal static string ApplicationDataPath => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    /// <summary>A URL of the content folder, as the engine's web requests take it.</summary>
    public static string GetRelativePath() => ApplicationFolders.Platform switch
    {
        RuntimePlatformKind.Editor =>
            "file://" + Environment.CurrentDirectory.Replace('\\', '/') + "/Assets/StreamingAssets/",
        RuntimePlatformKind.Android or RuntimePlatformKind.IPhone => "file:///" + DataPath,
        _ => "file://" + StreamingAssetsPath + "/",
    };

    public static bool CheckEnvironment() => true;

    /// <summary>0 when the runtime files are in place. Only the editor checks: -1 when the packaged
    /// content is missing, empty or without "files.txt". This host binds scripts by reflection, so
    /// there is no folder of generated bindings to check.</summary>
    public static int CheckRuntimeFile()
    {
        if (ApplicationFolders.Platform != RuntimePlatformKind.Editor) return 0;
        var folder = StreamingAssetsPath;
        if (!Directory.Exists(folder)) return -1;
        if (!Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Any()) return -1;
        return File.Exists(Path.Combine(folder, "files.txt")) ? 0 : -1;
    }

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string Md5(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>MD5 of the stream from its current position to its end.</summary>
    public static string Md5File(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        try
        {
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>MD5 of an existing file; a file that cannot be opened fails with the open error.</summary>
    public static string Md5File(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileUtil.DefaultBufferSize);
        return Md5File(stream);
    }

    /// <summary>The scene object at the relative path below the object, or null.</summary>
    public static SceneObject? Child(SceneObject obj, string subnode) => Child(obj.Transform, subnode);

    public static SceneObject? Child(Transform transform, string subnode) => transform.Find(subnode)?.SceneObject;

    /// <summary>The scene object at the relative path below the object's parent, or null.</summary>
    public static SceneObject? Peer(SceneObject obj, string subnode) => Peer(obj.Transform, subnode);

    public static SceneObject? Peer(Transform transform, string subnode) =>
        transform.Parent is { } parent ? Child(parent, subnode) : null;

    /// <summary>Destroys every child, from the last to the first (the children stay in place until
    /// the end of the frame, so the walk sees them all).</summary>
    public static void ClearChild(Transform? transform)
    {
        if (transform is null) return;
        for (var i = transform.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(transform.GetChild(i).SceneObject);
    }

    /// <summary>A full managed collection, then a full Lua collection when a Lua VM is registered.
    /// The engine keeps no cache of unreferenced assets to unload: loaded assets belong to their bundles.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        SL.Lua?.LuaGC();
    }
}
