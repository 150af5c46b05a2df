using System.Text;
using Kestrune.Platform.Content;

namespace Framework.Service;

/// <summary>
/// Finds script modules: by search-path patterns ("?" stands for the module name) in plain mode, or inside the
/// opened Lua bundles in bundle mode, where a module's folder names its bundle (Service.Service is the asset
/// "Service.lua.bytes" of the bundle "lua_service"; a root module is in "lua").
/// </summary>
public class LuaFileUtils
{
    private const string LuaSuffix = ".lua";

    private static LuaFileUtils? instance;

    private readonly List<string> searchPaths = [];

    public LuaFileUtils() => instance = this;

    /// <summary>The loader constructed last, or a plain one made on first use.</summary>
    public static LuaFileUtils Instance
    {
        get => instance ??= new LuaFileUtils();
        set => instance = value;
    }

    /// <summary>Bundle mode.</summary>
    public bool BeZip => beZip;

    protected bool beZip { get; init; }

    /// <summary>The opened Lua bundles by key, compared exactly.</summary>
    protected Dictionary<string, Bundle> zipMap { get; } = new(StringComparer.Ordinal);

    public IReadOnlyList<string> SearchPaths => searchPaths;

    public bool AddSearchPath(string path, bool front = false)
    {
        if (searchPaths.Contains(path)) return false;
        if (front) searchPaths.Insert(0, path);
        else searchPaths.Add(path);
        return true;
    }

    public bool RemoveSearchPath(string path) => searchPaths.Remove(path);

    /// <summary>Stores the bundle under the key. A different bundle stored there before is unloaded, not leaked.</summary>
    public void AddSearchBundle(string key, Bundle bundle)
    {
        if (zipMap.TryGetValue(key, out Bundle? earlier) && !ReferenceEquals(earlier, bundle)) earlier.Unload(true);
        zipMap[key] = bundle;
    }

    public virtual byte[]? ReadFile(string name)
    {
        if (beZip) return ReadZipFile(name);
        string? path = FindFile(name);
        return !string.IsNullOrEmpty(path) && File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public byte[]? ReadZipFile(string name)
    {
        string key = "lua";
        string assetName = name;
        int slash = name.LastIndexOf('/');
        if (slash >= 1)
        {
            key = (key + "_" + name[..slash]).Replace('/', '_').ToLowerInvariant();
            assetName = name[(slash + 1)..];
        }
        if (!assetName.EndsWith(LuaSuffix, StringComparison.Ordinal)) assetName += LuaSuffix;
        assetName += ".bytes";

        if (!zipMap.TryGetValue(key, out Bundle? bundle)) return null;
        TextAsset? text = bundle.LoadAsset<TextAsset>(assetName);
        if (text is null) return null;
        byte[] bytes = text.Bytes;
        bundle.Release(text);
        return bytes;
    }

    public string? FindFile(string name)
    {
        if (name.Length == 0) return "";
        if (name.StartsWith('/')) return name.EndsWith(LuaSuffix, StringComparison.Ordinal) ? name : name + LuaSuffix;
        string bare = StripLua(name);
        foreach (string pattern in searchPaths)
        {
            string path = pattern.Replace("?", bare);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    public virtual string FindFileError(string name)
    {
        if (name.StartsWith('/')) return name;
        name = StripLua(name);
        var text = new StringBuilder();
        foreach (string path in searchPaths) text.Append("\n\tno file '").Append(path).Append('\'');
        text.Replace("?", name);
        if (beZip)
        {
            int slash = name.LastIndexOf('/');
            if (slash >= 1)
                text.Append("\n\tno file '").Append(name[(slash + 1)..]).Append(".lua' in lua_")
                    .Append(name[..slash].Replace('/', '_')).Append(AppConst.ExtName);
            else
                text.Append("\n\tno file '").Append(name).Append(".lua' in lua").Append(AppConst.ExtName);
        }
        return text.ToString();
    }

    public static string GetOSDir() => "Android";

    /// <summary>Unloads every Lua bundle with what was loaded from it, and forgets the search paths.</summary>
    public virtual void Dispose()
    {
        if (instance is null) return;
        instance = null;
        searchPaths.Clear();
        foreach (Bundle bundle in zipMap.Values) bundle.Unload(true);
        zipMap.Clear();
    }

    internal static void Reset() => instance = null;

    private static string StripLua(string name) =>
        name.EndsWith(LuaSuffix, StringComparison.Ordinal) ? name[..^LuaSuffix.Length] : name;
}
