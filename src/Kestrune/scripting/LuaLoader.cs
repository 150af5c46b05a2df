using Kestrune.Platform.Content;

namespace Framework.Service;

/// <summary>The module loader in bundle mode: it opens the Lua bundles the list names.</summary>
public sealed class LuaLoader : LuaFileUtils
{
    public LuaLoader() => beZip = true;

    /// <summary>Opens the bundle file (data folder first, then packaged content) and stores it under its key.</summary>
    public void AddBundle(string bundleName)
    {
        // The name comes from "lua/Files.txt", a file the data folder may replace: a rooted or "file:"
        // entry would open a bundle from anywhere, where a relative one stays in the two content roots.
        RelativePath.EnsureConfined(bundleName);
        Bundle bundle = FileUtil.GetAssetBundle(bundleName);
        AddSearchBundle(KeyOf(bundleName), bundle);
    }

    /// <summary>The list line without "lua/" and the bundle extension, lower-cased; the removals are exact and come first.</summary>
    public static string KeyOf(string bundleName) =>
        bundleName.Replace("lua/", "", StringComparison.Ordinal).Replace(AppConst.ExtName, "", StringComparison.Ordinal).ToLowerInvariant();
}
