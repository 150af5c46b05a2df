using Kestrune.ContentBuilder;

namespace Kestrune.EndToEnd.Tests.Desktop;

/// <summary>
/// The repository's content/ with "DemoStart=battle" in its config.txt, packed by our own builder into a
/// temp folder once per test class: the demo opens on the fight, so a window run reaches it without clicks.
/// </summary>
public class BattleStartContent : IDisposable
{
    private readonly TempFolder _folder = new();

    public BattleStartContent()
        : this([])
    {
    }

    /// <summary>The same with more lines for config.txt.</summary>
    protected BattleStartContent(IReadOnlyList<string> configLines)
    {
        var source = _folder.Sub("source");
        Copy(new DirectoryInfo(PackagedContent.SourceFolder), source);
        var config = System.IO.Path.Combine(source, "config.txt");
        var lines = File.ReadAllLines(config).Where(l => !l.StartsWith("DemoStart=", StringComparison.Ordinal)).Append("DemoStart=battle").Concat(configLines);
        File.WriteAllLines(config, lines);
        Path = _folder.Sub("content");
        ContentBuild.Run(source, Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        _folder.Dispose();
        GC.SuppressFinalize(this);
    }

    private static void Copy(DirectoryInfo from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in from.GetFiles()) file.CopyTo(System.IO.Path.Combine(to, file.Name));
        foreach (var dir in from.GetDirectories()) Copy(dir, System.IO.Path.Combine(to, dir.Name));
    }
}
