using Kestrune.Platform.Diagnostics;

namespace Kestrune.Platform.Content;

/// <summary>
/// The built-in resources: the pack "resources.kbundle" at the root of the packaged content, whose
/// assets are found by their path with or without extension ("prefabs/ServiceHost", "Conf/items"),
/// ignoring letter case. The pack opens on first use; a missing pack answers every load with none.
/// </summary>
public static class BuiltinResources
{
    private static readonly Lock Gate = new();
    private static Bundle? _pack;
    private static bool _opened;

    /// <summary>The resource of that path as <typeparamref name="T"/>, or none.</summary>
    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Pack()?.LoadAsset(path, type);
    }

    /// <summary>The text of a text resource, or none.</summary>
    public static string? LoadText(string path) => Load<TextAsset>(path)?.Text;

    /// <summary>Whether a resource of any type exists at the path.</summary>
    public static bool Exists(string path) => Pack()?.Contains(path) == true;

    /// <summary>Uses the given pack instead of the packaged one (tests, tools).</summary>
    public static void Use(Bundle? pack)
    {
        lock (Gate)
        {
            _pack = pack;
            _opened = true;
        }
    }

    /// <summary>Closes the pack; the next load opens it again from the packaged content.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            _pack?.Unload(false);
            _pack = null;
            _opened = false;
        }
    }

    private static Bundle? Pack()
    {
        lock (Gate)
        {
            if (_opened) return _pack;
            _opened = true;
            var path = Path.Combine(ApplicationFolders.PackagedContentPath, BundleFormat.ResourcesPackFile);
            if (!File.Exists(path))
            {
                EngineLog.Warning($"No built-in resources: '{path}' does not exist.");
                return null;
            }
            _pack = Bundle.LoadFromFile(path);
            return _pack;
        }
    }
}
