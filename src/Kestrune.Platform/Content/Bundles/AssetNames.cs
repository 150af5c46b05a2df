namespace Kestrune.Platform.Content;

/// <summary>
/// The names an asset answers to: its short name, its file name, its path, and its path without
/// extension, all compared without regard to letter case. The builder refuses two assets of one
/// bundle that share a name and could be asked for as the same type.
/// </summary>
public static class AssetNames
{
    /// <summary>Extensions of two parts that name what a JSON file holds.</summary>
    public static readonly IReadOnlyList<string> CompoundExtensions =
        [".template.json", ".data.json", ".material.json", ".shader.json", ".anim.json", ".controller.json", ".mixer.json", ".skeleton.json", ".tree.json"];

    /// <summary>"btn" for "ui/btn.png", "hero" for "hero.template.json", "Service.lua" for "Service.lua.bytes".</summary>
    public static string ShortName(string path)
    {
        var file = FileName(path);
        foreach (var ext in CompoundExtensions)
            if (file.Length > ext.Length && file.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return file[..^ext.Length];
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    public static string FileName(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash >= 0 ? path[(slash + 1)..] : path;
    }

    /// <summary>The path with the short name in place of the file name ("ui/btn" for "ui/btn.png").</summary>
    public static string PathWithoutExtension(string path)
    {
        var slash = path.LastIndexOf('/');
        return (slash >= 0 ? path[..(slash + 1)] : "") + ShortName(path);
    }

    /// <summary>A requested name in the form the index compares: lower case, "/" separators, no leading "/".</summary>
    public static string Normalize(string name) => name.Replace('\\', '/').TrimStart('/').ToLowerInvariant();

    /// <summary>Every normalised key under which an asset is found.</summary>
    public static IEnumerable<string> Keys(BundleAssetRecord record, bool pathsOnly)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal) { Normalize(record.Path), Normalize(PathWithoutExtension(record.Path)) };
        if (!pathsOnly)
        {
            keys.Add(Normalize(record.Name));
            keys.Add(Normalize(FileName(record.Path)));
        }
        return keys;
    }
}
