using Kestrune.Platform.Content;
using Kestrune.Platform.Loop;

namespace Framework.Service;

/// <summary>
/// The one entry for typed asset loads: every bundle request first goes through the name fix of the
/// shipped map "datakey_assetbundle_pair", then to the bundle manager. Its start prepares the manager
/// (update folder, manifest) and loads the map.
/// </summary>
public sealed class AssetService : Service, IAssetService
{
    private Dictionary<string, string>? _dataKeyPair;

    public override async Task OnServiceStart()
    {
        await base.OnServiceStart();
        AssetBundleManager.logMode = LogMode.JustErrors;
        await CheckExtractResource();
        await AssetBundleManagerInitialize();
    }

    public override void OnServiceStop()
    {
        base.OnServiceStop();
        AssetBundleManager.UnloadAllAssetBundle();
    }

    public AssetBundleLoadAssetOperation<T>? LoadAsset<T>(string assetBundleName, string assetName) where T : class
    {
        FixAssetBundleNameAndAssetName(ref assetName, ref assetBundleName);
        return AssetBundleManager.LoadAssetAsync<T>(assetBundleName, assetName);
    }

    public T? InstantiateAssetSync<T>(string assetBundleName, string assetName) where T : class
    {
        FixAssetBundleNameAndAssetName(ref assetName, ref assetBundleName);
        return EngineCopy.Instantiate(AssetBundleManager.LoadAssetSync<T>(assetBundleName, assetName));
    }

    public async Task<T?> LoadAssetAsync<T>(string assetBundleName, string assetName) where T : class
    {
        while (!BundleCache.Ready) await NextFrame();
        var operation = LoadAsset<T>(assetBundleName, assetName);
        if (operation is null) return null;
        while (!operation.IsDone()) await NextFrame();
        return operation.GetAsset();
    }

    public T? LoadAssetSync<T>(string assetBundleName, string assetName) where T : class
    {
        FixAssetBundleNameAndAssetName(ref assetName, ref assetBundleName);
        return AssetBundleManager.LoadAssetSync<T>(assetBundleName, assetName);
    }

    public T? LoadFromResources<T>(string path, string name) where T : class => BuiltinResources.Load<T>(Path.Combine(path, name));

    public AssetBundleInstantiateAssetOperation<T>? InstantiateAsset<T>(string assetBundleName, string assetName) where T : class =>
        LoadAsset<T>(assetBundleName, assetName) is { } load ? new AssetBundleInstantiateAssetOperation<T>(load) : null;

    public async Task<T?> InstantiateAssetAsync<T>(string assetBundleName, string assetName) where T : class =>
        EngineCopy.Instantiate(await LoadAssetAsync<T>(assetBundleName, assetName));

    public T? InstantiateFromResources<T>(string path, string name) where T : class => EngineCopy.Instantiate(LoadFromResources<T>(path, name));

    /// <summary>Releases one reference of a bundle. The name fix applies as for loads, so an unload meets the bundle its load used.</summary>
    public void Unload(string assetBundleName, string assetName)
    {
        assetBundleName ??= "";
        FixAssetBundleNameAndAssetName(ref assetName, ref assetBundleName);
        AssetBundleManager.UnloadAssetBundle(assetBundleName);
    }

    public void ClearCache(string assetBundleName) => AssetBundleManager.ClearCache(assetBundleName);

    public static Task CheckExtractResource() => Task.CompletedTask;

    /// <summary>Rewrites the names through the map: the map decides the bundle (lower-cased), a path keeps only its file's short name.</summary>
    public void FixAssetBundleNameAndAssetName(ref string assetName, ref string assetBundleName)
    {
        if (_dataKeyPair is null)
        {
            Log.Info("GetAssetBundleNameFromAssetName not found:" + assetName);
            return;
        }
        if (_dataKeyPair.TryGetValue(assetName, out var bundle)) assetBundleName = bundle.ToLowerInvariant();
        else if (_dataKeyPair.TryGetValue(assetBundleName + "/" + assetName, out bundle)) assetBundleName = bundle.ToLowerInvariant();
        if (assetName.Contains('/'))
        {
            var file = assetName[(assetName.LastIndexOf('/') + 1)..];
            var dot = file.LastIndexOf('.');
            assetName = dot >= 0 ? file[..dot] : file;
        }
    }

    public static void InitializeSourceURL() => AssetBundleManager.SetSourceAssetBundleDirectory("/AssetBundles/");

    /// <summary>The bundle-manager part of the start: the update folder, the manifest, then the name map.</summary>
    public async Task AssetBundleManagerInitialize()
    {
        InitializeSourceURL();
        var manifest = AssetBundleManager.Initialize();
        while (!manifest.IsDone()) await NextFrame();
        if (AssetBundleManager.AssetBundleManifestObject is null)
            throw new InvalidOperationException("The bundle manifest \"" + ShippedAssets.ManifestBundle + "\" could not be loaded; see the error log.");
        var pairs = await LoadAssetAsync<AssetDataKeyPair>(ShippedAssets.NameMap, ShippedAssets.NameMap)
            ?? throw new InvalidOperationException("The asset-name map \"" + ShippedAssets.NameMap + "\" could not be loaded; see the error log.");
        _dataKeyPair = pairs.map;
    }

    // Resumes on the next frame: the engine clock moves once per frame.
    private static Task NextFrame() => Task.Delay(TimeSpan.FromMilliseconds(1), Engine.Current.TimeProvider);
}
