using System.Globalization;
using Kestrune.Platform.Content;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;

namespace Framework.Service;

/// <summary>
/// Loads asset bundles with their dependencies, update folder first and packaged content second,
/// counts their users and steps every load once per frame. Its state is process-wide; the instance
/// on the kept object "AssetBundleManager" exists so that the engine's frame update reaches it.
/// </summary>
public sealed class AssetBundleManager : Behaviour
{
    private static LogMode m_LogMode = LogMode.All;
    private static string m_BaseDownloadingURL = "";
    private static BundleManifest? m_AssetBundleManifest;
    private static readonly Dictionary<string, LoadedAssetBundle> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> m_DownloadingErrors = new(StringComparer.Ordinal);
    private static readonly List<string> m_DownloadingBundles = [];
    private static readonly List<AssetBundleLoadOperation> m_InProgressOperations = [];
    private static readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);

    // Users who asked for a bundle while it was in flight; they are counted once it arrives.
    private static readonly Dictionary<string, int> m_WaitingUsers = new(StringComparer.Ordinal);

    public static LogMode logMode
    {
        get => m_LogMode;
        set => m_LogMode = value;
    }

    public static string BaseDownloadingURL
    {
        get => m_BaseDownloadingURL;
        set => m_BaseDownloadingURL = value;
    }

    /// <summary>The loaded manifest, or none before <see cref="Initialize()"/> has finished.</summary>
    public static BundleManifest? AssetBundleManifestObject
    {
        get => m_AssetBundleManifest;
        internal set => m_AssetBundleManifest = value;
    }

    internal static IReadOnlyDictionary<string, LoadedAssetBundle> LoadedBundles => m_LoadedAssetBundles;

    internal static IReadOnlyDictionary<string, string[]> Dependencies => m_Dependencies;

    internal static IReadOnlyList<string> DownloadingBundles => m_DownloadingBundles;

    internal static int InProgressCount => m_InProgressOperations.Count;

    internal static IReadOnlyDictionary<string, string> DownloadingErrors => m_DownloadingErrors;

    public static void SetSourceAssetBundleDirectory(string relativePath) => m_BaseDownloadingURL = GetStreamingAssetsPath() + relativePath;

    /// <summary>The update folder's root: "file://" + the data folder (<see cref="Util.DataPath"/>), the
    /// one folder the install writes and the Lua loader reads, so an installed asset bundle and an
    /// installed Lua bundle are both found on the next start.</summary>
    public static string GetStreamingAssetsPath() => "file://" + Util.DataPath;

    /// <summary>The packaged content's location, as each platform's loaders expect it.</summary>
    public static string AppContentPath() => ApplicationFolders.Platform switch
    {
        RuntimePlatformKind.IPhone => "file://" + ApplicationFolders.PackagedContentPath + "/",
        RuntimePlatformKind.Android => "jar:file://" + ApplicationFolders.PackagedContentPath + "!/assets/",
        _ => ApplicationFolders.PackagedContentPath + "/",
    };

    public static AssetBundleLoadManifestOperation Initialize() => Initialize(BundleFormat.ManifestBundleName);

    public static AssetBundleLoadManifestOperation Initialize(string manifestAssetBundleName)
    {
        var go = new SceneObject("AssetBundleManager");
        go.AddComponent<AssetBundleManager>();
        SceneObject.KeepAlive(go);
        LoadAssetBundle(manifestAssetBundleName, true);
        var operation = new AssetBundleLoadManifestOperation(manifestAssetBundleName, BundleManifest.AssetName);
        m_InProgressOperations.Add(operation);
        return operation;
    }

    public static AssetBundleLoadAssetOperation<T> LoadAssetAsync<T>(string assetBundleName, string assetName) where T : class
    {
        Log(LogType.Info, "Loading " + assetName + " from " + assetBundleName + " bundle");
        assetBundleName = RemapVariantName(assetBundleName);
        LoadAssetBundle(assetBundleName);
        var operation = new AssetBundleLoadAssetOperationFull<T>(assetBundleName, assetName);
        m_InProgressOperations.Add(operation);
        return operation;
    }

    /// <summary>
    /// Loads the bundle, its dependencies and the asset, blocking the caller. A bundle that cannot be
    /// read answers none, with the reason in the error log.
    /// </summary>
    public static T? LoadAssetSync<T>(string assetBundleName, string assetName) where T : class
    {
        var baseUrl = m_BaseDownloadingURL;
        assetBundleName = RemapVariantName(assetBundleName);
        var loaded = LoadBundleBlocking(baseUrl, assetBundleName);
        if (loaded is null) return null;
        // An asynchronous load may have counted the dependencies for this bundle already; they are then
        // only made present, so the asset's references resolve, and counted when their own loads arrive.
        LoadDependenciesBlocking(baseUrl, assetBundleName, counted: !m_Dependencies.ContainsKey(assetBundleName));
        return loaded.m_AssetBundle.LoadAsset<T>(assetName);
    }

    public static void UnloadAssetBundle(string assetBundleName)
    {
        assetBundleName = RemapVariantName(assetBundleName);
        UnloadAssetBundleInternal(assetBundleName);
    }

    /// <summary>Unloads every bundle and forgets the manifest and the recorded errors, so repaired bundles can load again.</summary>
    public static void UnloadAllAssetBundle()
    {
        foreach (var (name, bundle) in m_LoadedAssetBundles.ToArray())
        {
            bundle.OnUnload();
            m_LoadedAssetBundles.Remove(RemapVariantName(name));
        }
        m_AssetBundleManifest = null;
        m_LoadedAssetBundles.Clear();
        m_Dependencies.Clear();
        m_DownloadingErrors.Clear();
    }

    public static void ClearCache(string assetBundleName)
    {
        if (m_AssetBundleManifest is null)
        {
            Log(LogType.Error, "ClearCache Error! manifest not init!");
            return;
        }
        if (!BundleCache.ClearAllCachedVersions(assetBundleName)) Log(LogType.Error, "ClearCache failed!" + assetBundleName);
        m_DownloadingErrors.Remove(assetBundleName);
    }

    /// <summary>The bundle when it and every recorded dependency are loaded; the recorded error of it or a dependency otherwise.</summary>
    public static LoadedAssetBundle? GetLoadedAssetBundle(string assetBundleName, out string? error)
    {
        if (m_DownloadingErrors.TryGetValue(assetBundleName, out error)) return null;
        if (!m_LoadedAssetBundles.TryGetValue(assetBundleName, out var bundle)) return null;
        if (!m_Dependencies.TryGetValue(assetBundleName, out var dependencies)) return bundle;
        foreach (var dependency in dependencies)
        {
            if (m_DownloadingErrors.TryGetValue(dependency, out error)) return null;
            if (!m_LoadedAssetBundles.ContainsKey(dependency)) return null;
        }
        return bundle;
    }

    public static void LoadAssetBundle(string assetBundleName, bool isLoadingAssetBundleManifest = false)
    {
        Log(LogType.Info, "Loading Asset Bundle " + (isLoadingAssetBundleManifest ? "Manifest: " : ": ") + assetBundleName);
        if (!isLoadingAssetBundleManifest && m_AssetBundleManifest is null)
        {
            Log(LogType.Error, "Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()");
            return;
        }
        LoadAssetBundleInternal(assetBundleName, isLoadingAssetBundleManifest);
        // A bundle that came in (or is coming) as another's dependency holds no references of its own
        // yet; loaded by name it takes them now, so its dependencies stay while it is in memory, also
        // after the bundle that brought it in has gone.
        if (!isLoadingAssetBundleManifest && !m_Dependencies.ContainsKey(assetBundleName)) LoadDependencies(assetBundleName);
    }

    /// <summary>True when the bundle was already loaded or in flight; false when a new load was started.</summary>
    public static bool LoadAssetBundleInternal(string assetBundleName, bool isLoadingAssetBundleManifest)
    {
        if (m_LoadedAssetBundles.TryGetValue(assetBundleName, out var bundle))
        {
            bundle.m_ReferencedCount++;
            return true;
        }
        if (m_DownloadingBundles.Contains(assetBundleName))
        {
            m_WaitingUsers[assetBundleName] = m_WaitingUsers.GetValueOrDefault(assetBundleName) + 1;
            return true;
        }
        var location = Locate(m_BaseDownloadingURL, assetBundleName, appendSeparator: true);
        var download = isLoadingAssetBundleManifest
            ? Bundle.LoadFromFileAsync(ContentLocation.ToFilePath(location) ?? location)
            : BundleCache.LoadFromCacheOrFile(location, assetBundleName, m_AssetBundleManifest?.GetAssetBundleHash(assetBundleName) ?? "");
        m_InProgressOperations.Add(new AssetBundleDownloadFromWebOperation(assetBundleName, download));
        m_DownloadingBundles.Add(assetBundleName);
        return false;
    }

    public static void Log(LogType logType, string text)
    {
        if (logType == LogType.Error) EngineLog.Error("[AssetBundleManager] " + text);
        else if (m_LogMode == LogMode.All)
        {
            if (logType == LogType.Warning) EngineLog.Warning("[AssetBundleManager] " + text);
            else EngineLog.Message("[AssetBundleManager] " + text);
        }
    }

    // Walked by index with the count re-read: an operation added by another's step is stepped in the same pass.
    protected override void Update()
    {
        for (var i = 0; i < m_InProgressOperations.Count;)
        {
            var operation = m_InProgressOperations[i];
            if (operation.Update())
            {
                i++;
            }
            else
            {
                m_InProgressOperations.RemoveAt(i);
                ProcessFinishedOperation(operation);
            }
        }
    }

    /// <summary>The update folder's candidate when the file is there, otherwise the packaged copy.</summary>
    internal static string Locate(string baseUrl, string assetBundleName, bool appendSeparator)
    {
        if (appendSeparator && !baseUrl.EndsWith('/')) baseUrl += "/";
        var candidate = baseUrl + assetBundleName;
        var file = candidate.StartsWith(ContentLocation.FileScheme, StringComparison.Ordinal) ? candidate[ContentLocation.FileScheme.Length..] : candidate;
        return File.Exists(file) ? candidate : AppContentPath() + BundleFormat.BundleFolder + "/" + assetBundleName;
    }

    internal static void Reset()
    {
        m_LogMode = LogMode.All;
        m_BaseDownloadingURL = "";
        m_AssetBundleManifest = null;
        foreach (var bundle in m_LoadedAssetBundles.Values) bundle.m_AssetBundle.Unload(false);
        m_LoadedAssetBundles.Clear();
        m_DownloadingErrors.Clear();
        m_DownloadingBundles.Clear();
        m_InProgressOperations.Clear();
        m_Dependencies.Clear();
        m_WaitingUsers.Clear();
    }

    private static void LoadDependencies(string assetBundleName)
    {
        if (m_AssetBundleManifest is null)
        {
            Log(LogType.Error, "Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()");
            return;
        }
        var dependencies = m_AssetBundleManifest.GetAllDependencies(assetBundleName);
        if (dependencies.Length == 0) return;
        for (var i = 0; i < dependencies.Length; i++) dependencies[i] = RemapVariantName(dependencies[i]);
        m_Dependencies[assetBundleName] = dependencies;
        foreach (var dependency in dependencies) LoadAssetBundleInternal(dependency, false);
    }

    private static LoadedAssetBundle? LoadBundleBlocking(string baseUrl, string assetBundleName)
    {
        if (m_LoadedAssetBundles.TryGetValue(assetBundleName, out var loaded))
        {
            loaded.m_ReferencedCount++;
            return loaded;
        }
        var location = Locate(baseUrl, assetBundleName, appendSeparator: false);
        var request = BundleCache.LoadFromCacheOrFile(location, assetBundleName, m_AssetBundleManifest?.GetAssetBundleHash(assetBundleName) ?? "");
        request.Wait();
        var bundle = request.Bundle;
        if (bundle is null)
        {
            var reason = request.Error ?? string.Format(CultureInfo.InvariantCulture, "{0} is not a valid asset bundle.", assetBundleName);
            Log(LogType.Error, string.Format(CultureInfo.InvariantCulture, "Failed downloading bundle {0} from {1}: {2}", assetBundleName, location, reason));
            return null;
        }
        loaded = new LoadedAssetBundle(bundle);
        m_LoadedAssetBundles[assetBundleName] = loaded;
        return loaded;
    }

    private static void LoadDependenciesBlocking(string baseUrl, string assetBundleName, bool counted)
    {
        if (!counted)
        {
            foreach (var dependency in m_Dependencies[assetBundleName])
            {
                if (m_LoadedAssetBundles.ContainsKey(dependency)) continue;
                // In flight: its arrival brings the count this bundle's load gave it.
                if (LoadBundleBlocking(baseUrl, dependency) is { } present) present.m_ReferencedCount--;
            }
            return;
        }
        var dependencies = m_AssetBundleManifest?.GetAllDependencies(assetBundleName) ?? [];
        if (dependencies.Length == 0) return;
        for (var i = 0; i < dependencies.Length; i++) dependencies[i] = RemapVariantName(dependencies[i]);
        m_Dependencies[assetBundleName] = dependencies;
        foreach (var dependency in dependencies) LoadBundleBlocking(baseUrl, dependency);
    }

    private static void ProcessFinishedOperation(AssetBundleLoadOperation operation)
    {
        if (operation is not AssetBundleDownloadOperation download) return;
        var waiting = m_WaitingUsers.GetValueOrDefault(download.assetBundleName);
        m_WaitingUsers.Remove(download.assetBundleName);
        if (download.error is null && download.assetBundle is { } arrived)
        {
            if (m_LoadedAssetBundles.TryGetValue(download.assetBundleName, out var existing))
            {
                // A blocking load got there first: keep its copy, and count the users of this one there.
                arrived.m_AssetBundle.Unload(false);
                existing.m_ReferencedCount += arrived.m_ReferencedCount + waiting;
            }
            else
            {
                arrived.m_ReferencedCount += waiting;
                m_LoadedAssetBundles.Add(download.assetBundleName, arrived);
            }
        }
        else
        {
            var message = string.Format(CultureInfo.InvariantCulture, "Failed downloading bundle {0} from {1}: {2}", download.assetBundleName, download.GetSourceURL(), download.error);
            m_DownloadingErrors.TryAdd(download.assetBundleName, message);
        }
        m_DownloadingBundles.Remove(download.assetBundleName);
    }

    // Dependencies hold one reference per dependent: it is given back when the dependent leaves memory,
    // not on every release of the dependent.
    private static void UnloadAssetBundleInternal(string assetBundleName)
    {
        if (!m_LoadedAssetBundles.TryGetValue(assetBundleName, out var bundle)) return;
        if (--bundle.m_ReferencedCount > 0) return;
        bundle.OnUnload();
        m_LoadedAssetBundles.Remove(assetBundleName);
        Log(LogType.Info, assetBundleName + " has been unloaded successfully");
        UnloadDependencies(assetBundleName);
    }

    private static void UnloadDependencies(string assetBundleName)
    {
        if (!m_Dependencies.Remove(assetBundleName, out var dependencies)) return;
        foreach (var dependency in dependencies) UnloadAssetBundleInternal(dependency);
    }

    private static string RemapVariantName(string assetBundleName)
    {
        if (m_AssetBundleManifest is null) return assetBundleName;
        var bundlesWithVariant = m_AssetBundleManifest.GetAllAssetBundlesWithVariant();
        var baseName = BaseName(assetBundleName);
        foreach (var candidate in bundlesWithVariant)
        {
            if (BaseName(candidate) != baseName) continue;
            Log(LogType.Warning, "Ambigious asset bundle variant chosen because there was no matching active variant: " + candidate);
            return candidate;
        }
        return assetBundleName;
    }

    private static string BaseName(string name)
    {
        var dot = name.IndexOf('.');
        return dot < 0 ? name : name[..dot];
    }
}
