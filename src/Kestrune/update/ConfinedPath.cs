namespace Framework;

/// <summary>
/// Resolves a relative file path from a download list or an install against its root, refusing
/// every entry that could name something else than a file below that root: rooted paths, ".."
/// steps, empty entries and entries that end in a folder ("a/", "a/.").
/// </summary>
internal static class ConfinedPath
{
    public static string Resolve(string root, string relative)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(relative);
        if (relative.Trim().Length == 0) throw new UnsafePathException(relative, "it is empty");
        RelativePath.EnsureConfined(relative);
        var last = relative.Split('/', '\\')[^1];
        if (last.Trim().Length == 0 || last == ".") throw new UnsafePathException(relative, "it names a folder, not a file");

        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        if (!full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new UnsafePathException(relative, "it leaves its folder");
        }

        return full;
    }
}
