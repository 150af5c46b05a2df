using Kestrune.ContentBuilder;

namespace Kestrune.Tests.Scripting;

/// <summary>
/// The repository's content built by the real content builder (once per test process) and installed into a
/// harness's packaged content folder, with its own scripts' tree or with one a test writes in its place.
/// </summary>
internal static class ScriptContent
{
    /// <summary>Installs the shipped content, scripts included, into the content folder.</summary>
    public static void InstallShipped(string contentPath) => CopyTree(ShippedContent.Packaged, contentPath);

    /// <summary>Installs the shipped content with the given scripts (relative path to text) as its scripts' tree.</summary>
    public static void Install(string contentPath, IReadOnlyDictionary<string, string> scripts)
    {
        string source = Directory.CreateTempSubdirectory("kestrune-scripts-").FullName;
        try
        {
            foreach (var (path, text) in scripts)
            {
                string file = Path.Combine(source, path);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, text);
            }
            string built = Build(source);
            CopyTree(built, contentPath);
            Directory.Delete(built, recursive: true);
        }
        finally
        {
            Directory.Delete(source, recursive: true);
        }
    }

    private static string Build(string luaFolder)
    {
        string content = Directory.CreateTempSubdirectory("kestrune-content-").FullName;
        string output = Directory.CreateTempSubdirectory("kestrune-packaged-").FullName;
        try
        {
            string shipped = ShippedContent.SourceFolder;
            foreach (string folder in Directory.EnumerateDirectories(shipped).Where(d => Path.GetFileName(d) != "lua"))
                CopyTree(folder, Path.Combine(content, Path.GetFileName(folder)));
            foreach (string file in Directory.EnumerateFiles(shipped)) File.Copy(file, Path.Combine(content, Path.GetFileName(file)));
            CopyTree(luaFolder, Path.Combine(content, "lua"));
            ContentBuild.Run(content, output, new ContentBuildOptions { Incremental = false });
            return output;
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
