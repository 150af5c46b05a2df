using System.Text;
using Framework.Service;

namespace Framework;

/// <summary>
/// Moves downloaded files into the data folder and rewrites its "config.txt" and "files.txt". Every
/// input is checked before anything moves: each path must name a file below both folders, no
/// destination may be a folder or end in the staging suffix, and the new configuration must parse. The files are then staged as
/// temporary copies beside their destinations; only when all are staged do they replace the old
/// ones, each by a rename, and "files.txt" and "config.txt" come last. An install that stops part
/// way (an error, or the process ending) leaves every file whole, and before the renames it leaves
/// the old set exactly as it was; the downloaded files stay until the end, so the install can run
/// again.
/// </summary>
public static class UpdateInstall
{
    public const string ConfigFile = "config.txt";
    public const string FileListFile = "files.txt";

    private const string BundlePrefix = "AssetBundles/";
    private const string StagedSuffix = ".install-tmp";

    /// <summary>The install step: the relative paths to install, the data folder that receives them,
    /// the download folder that holds them, the new configuration text and the new file-list bytes.
    /// A listed file that was not downloaded is skipped.</summary>
    public static async Task Install(string[] files, string dataFolder, string downloadFolder, string configText, byte[] fileList)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(configText);
        ArgumentNullException.ThrowIfNull(fileList);
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        ArgumentException.ThrowIfNullOrWhiteSpace(downloadFolder);

        var config = new AppConfig(configText);
        var configTarget = ConfinedPath.Resolve(dataFolder, ConfigFile);
        var listTarget = ConfinedPath.Resolve(dataFolder, FileListFile);
        var moves = Plan(files, dataFolder, downloadFolder, [configTarget, listTarget]);

        try
        {
            foreach (var move in moves)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(move.Destination)!);
                await CopyAsync(move.Source, move.Staged);
            }

            await WriteStagedAsync(configTarget, Encoding.UTF8.GetBytes(configText));
            await WriteStagedAsync(listTarget, fileList);
        }
        catch
        {
            foreach (var move in moves) TryDelete(move.Staged);
            TryDelete(configTarget + StagedSuffix);
            TryDelete(listTarget + StagedSuffix);
            throw;
        }

        foreach (var move in moves)
        {
            File.Move(move.Staged, move.Destination, overwrite: true);
            if (move.Relative.StartsWith(BundlePrefix, StringComparison.Ordinal)) SL.Asset.ClearCache(Path.GetFileNameWithoutExtension(move.Relative));
        }

        AppConst.ResourceVersion = config.GetAssetVersion() ?? "";
        File.Move(configTarget + StagedSuffix, configTarget, overwrite: true);
        File.Move(listTarget + StagedSuffix, listTarget, overwrite: true);
        // A download folder that is the data folder itself holds nothing to clean up.
        foreach (var move in moves)
            if (!string.Equals(move.Source, move.Destination, StringComparison.Ordinal)) TryDelete(move.Source);
    }

    /// <summary>The files to move; the two written from their own inputs are not moved over them.</summary>
    private static List<Move> Plan(string[] files, string dataFolder, string downloadFolder, string[] written)
    {
        var moves = new List<Move>();
        var seen = new HashSet<string>(written, StringComparer.Ordinal);
        foreach (var entry in files)
        {
            var relative = (entry ?? throw new UnsafePathException("", "it is missing")).Trim();

            // A file under a staging name would be renamed over another file's staged copy.
            if (relative.EndsWith(StagedSuffix, StringComparison.Ordinal)) throw new UnsafePathException(relative, "the install stages files under that name");
            var source = ConfinedPath.Resolve(downloadFolder, relative);
            var destination = ConfinedPath.Resolve(dataFolder, relative);

            // The old install removed a folder of that name with everything in it; a list entry never may.
            if (Directory.Exists(destination)) throw new IOException($"The install would replace the folder \"{destination}\"; nothing was installed.");
            if (!File.Exists(source) || !seen.Add(destination)) continue;
            moves.Add(new Move(relative.Replace('\\', '/'), source, destination, destination + StagedSuffix));
        }

        return moves;
    }

    private static async Task CopyAsync(string source, string destination)
    {
        await using var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        await using var to = new FileStream(destination, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
        await from.CopyToAsync(to, 128 * 1024);
        await to.FlushAsync();
        to.Flush(flushToDisk: true);
    }

    private static async Task WriteStagedAsync(string target, byte[] bytes)
    {
        await using var to = new FileStream(target + StagedSuffix, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
        await to.WriteAsync(bytes);
        to.Flush(flushToDisk: true);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Install: could not delete " + path + ": " + e.Message);
        }
    }

    private readonly record struct Move(string Relative, string Source, string Destination, string Staged);
}
