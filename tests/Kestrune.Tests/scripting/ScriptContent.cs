using Kestrune.ContentBuilder;

namespace Kestrune.Tests.Scripting;

/// <summary>
/// Lua bundles built by the real content builder: the repository's own scripts' tree (built once per test
/// process) or a tree of scripts a test writes, installed into a harness's packaged content folder.
/// </summary>
internal static class ScriptContent
{
    private static readonly Lazy<string> Shipped = new(() => Build(Path.Combine(RepositoryRoot(), "content", "lua")));

    /// <summary>Installs the shipped scripts' tree ("lua/Files.txt" and the Lua bundles) into the content folder.</summary>
    public static void InstallShipped(string contentPath) => CopyLua(Shipped.Value, contentPath);

    /// <summary>Builds the given scripts (relative path to text) and installs them into the content folder.</summary>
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
            CopyLua(built, contentPath);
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
            CopyTree(luaFolder, Path.Combine(content, "lua"));
            ContentBuild.Run(content, output, new ContentBuildOptions { Incremental = false });
            return output;
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    private static void CopyLua(string packaged, string contentPath) =>
        CopyTree(Path.Combine(packaged, "lua"), Path.Combine(contentPath, "lua"));

    private static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrune.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (Kestrune.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
