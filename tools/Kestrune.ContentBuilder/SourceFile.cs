namespace Kestrune.ContentBuilder;

/// <summary>A file of the content folder: its path relative to the content root ("/" separators) and its stamp.</summary>
internal sealed record SourceFile(string RelativePath, string FullPath, long Length, long LastWriteTicks)
{
    public static SourceFile Of(string root, string fullPath)
    {
        var relative = Path.GetRelativePath(root, fullPath).Replace('\\', '/');
        if (Directory.Exists(fullPath)) return new SourceFile(relative, fullPath, 0, 0);
        var info = new FileInfo(fullPath);
        return new SourceFile(relative, fullPath, info.Length, info.LastWriteTimeUtc.Ticks);
    }

    public string Stamp => $"{RelativePath}|{Length}|{LastWriteTicks}";
}
