namespace Framework;

/// <summary>
/// Confines relative paths that come from files or the network (file lists, download lists,
/// script arguments) to their root folder: ".." steps, rooted paths and URLs are refused.
/// </summary>
public static class RelativePath
{
    private static readonly char[] Separators = ['/', '\\'];

    private static readonly System.Buffers.SearchValues<char> SchemeCharacters =
        System.Buffers.SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789+-.");

    /// <summary>Raises <see cref="UnsafePathException"/> unless the path stays below any root it is joined to.</summary>
    public static void EnsureConfined(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Contains('\0')) throw new UnsafePathException(path, "it contains a null character");
        if (path.Length > 0 && Array.IndexOf(Separators, path[0]) >= 0)
        {
            throw new UnsafePathException(path, "it is rooted");
        }

        // A drive prefix is refused on every platform, so a list behaves the same everywhere.
        if (Path.IsPathRooted(path) || (path.Length >= 2 && path[1] == ':' && char.IsAsciiLetter(path[0])))
        {
            throw new UnsafePathException(path, "it is rooted");
        }

        // "file:", "jar:file:", "http:": a URL reaches wherever it names, whatever the root.
        var colon = path.IndexOf(':');
        if (colon > 1 && char.IsAsciiLetter(path[0]) && path.AsSpan(0, colon).IndexOfAnyExcept(SchemeCharacters) < 0)
        {
            throw new UnsafePathException(path, "it is a URL");
        }

        foreach (var segment in path.Split(Separators))
        {
            if (segment == "..") throw new UnsafePathException(path, "it leaves its folder");
        }
    }

    /// <summary>The root joined with the confined path by the platform's path joining.</summary>
    public static string Combine(string root, string path)
    {
        ArgumentNullException.ThrowIfNull(root);
        EnsureConfined(path);
        return Path.Combine(root, path);
    }
}
