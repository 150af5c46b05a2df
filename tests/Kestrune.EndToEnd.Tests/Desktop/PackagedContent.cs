using Kestrune.ContentBuilder;

namespace Kestrune.EndToEnd.Tests.Desktop;

/// <summary>The repository's content/ packed by our own builder into a temp folder, once per test class.</summary>
public sealed class PackagedContent : IDisposable
{
    private readonly TempFolder _folder = new();

    public PackagedContent()
    {
        Path = _folder.Sub("content");
        ContentBuild.Run(SourceFolder, Path);
    }

    /// <summary>The repository's content/ folder.</summary>
    public static string SourceFolder => System.IO.Path.Combine(RepositoryRoot(), "content");

    public string Path { get; }

    public void Dispose() => _folder.Dispose();

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Kestrune.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"No Kestrune.slnx above {AppContext.BaseDirectory}.");
    }
}
