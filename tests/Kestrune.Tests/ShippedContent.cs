using Kestrune.ContentBuilder;

namespace Kestrune.Tests;

/// <summary>
/// The repository's own content/ folder, packed once per test run by the real builder, for tests
/// that boot the host as it ships. Harnesses read it in place; nothing writes there.
/// </summary>
internal static class ShippedContent
{
    private static readonly Lazy<string> Built = new(Build);

    public static string Packaged => Built.Value;

    public static string SourceFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Kestrune.slnx"))) return Path.Combine(dir.FullName, "content");
            throw new DirectoryNotFoundException("The repository's content folder was not found above " + AppContext.BaseDirectory);
        }
    }

    private static string Build()
    {
        var output = Path.Combine(Path.GetTempPath(), "kestrune-shipped-" + Environment.ProcessId);
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        ContentBuild.Run(SourceFolder, output);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(output, recursive: true); }
            catch (IOException) { }
        };
        return output;
    }
}
