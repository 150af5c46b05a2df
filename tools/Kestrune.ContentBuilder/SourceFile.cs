namespace Kestrune.ContentBuilder;

/// <summary>A file of the content folder: its path relative to the content root ("/" separators) and its stamp.</summary>
internal sealed record SourceFile(string RelativePath, string FullPath, long Length, long LastWriteTicks)
{
    public static SourceFile Of(string root, string fullPath)
    {
        var info = new FileInfo(fullPath);
        return new SourceFile(Path.GetRelativePath(root, fullPath).Replace('\\', '/'), fullPath, info.Length, info.LastWriteTimeUtc.Ticks);
    }

    public string Stamp => $"{RelativePath}|{Length}|{LastWriteTicks}";
}
