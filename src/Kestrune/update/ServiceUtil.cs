using Kestrune.Platform.Content;
using Kestrune.Platform.Loop;

namespace Framework;

/// <summary>
/// Prepares or resets the writable data folder for the scripts: the first-run extraction of the
/// packaged file list, configuration and version file; a folder delete; a clear of the bundle
/// cache; and a lenient version comparison.
/// </summary>
public static class ServiceUtil
{
    public const string ClearCacheFailed = "TryClearAllCache failed!";

    private static readonly string[] ExtractedFiles = ["files.txt", "config.txt", "version"];

    /// <summary>Copies the packaged "files.txt", "config.txt" and "version" into the data folder,
    /// replacing what is there. A file that cannot be copied keeps its old copy and is logged; a
    /// write error fails the task.</summary>
    public static async Task ExtractResource()
    {
        var folder = Util.DataPath;
        Directory.CreateDirectory(folder);
        var time = Engine.Current.TimeProvider;
        await Task.Delay(TimeSpan.FromMilliseconds(1), time);
        foreach (var file in ExtractedFiles)
        {
            if (!await FileUtil.CopyFile(file, folder + file, true)) Log.Warning("ExtractResource: " + file + " was not copied; the data folder keeps what it had");
        }

        // Engine time that ignores the time scale: a paused game (scale 0) must not hold the extraction forever.
        await Task.Delay(TimeSpan.FromSeconds(0.1), time);
    }

    /// <summary>Deletes the folder with everything in it. A linked folder inside is removed as a
    /// link: what it points to is left alone. A failure stops the walk with one error line.</summary>
    public static void DeleteExtractResource(string folder)
    {
        try
        {
            DeleteTree(new DirectoryInfo(folder));
        }
        catch (Exception e)
        {
            Log.Error(folder + " " + e.Message);
        }
    }

    public static void TryClearAllCache()
    {
        if (!BundleCache.ClearAll()) Log.Error(ClearCacheFailed);
    }

    /// <summary>True when the first text is a later version; both are trimmed and parsed leniently.</summary>
    public static bool VersionGreater(string first, string second)
    {
        if (!SemanticVersion.TryParse(first?.Trim(), strict: false, out var a, out var error)
            || !SemanticVersion.TryParse(second?.Trim(), strict: false, out var b, out error))
        {
            Log.Warning("version code invalid (" + first + ", " + second + "). error:" + error!.Message);
            return false;
        }

        return a.CompareTo(b) > 0;
    }

    private static void DeleteTree(DirectoryInfo folder)
    {
        if (folder.LinkTarget is not null)
        {
            folder.Delete();
            return;
        }

        foreach (var file in folder.GetFiles()) file.Delete();
        foreach (var child in folder.GetDirectories()) DeleteTree(child);
        folder.Delete();
    }
}
