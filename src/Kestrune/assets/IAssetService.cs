namespace Framework.Service;

/// <summary>
/// Typed loads and copies by bundle and asset name, with names rewritten through the asset-name map;
/// and loads from the built-in resources.
/// </summary>
public interface IAssetService
{
    AssetBundleLoadAssetOperation<T>? LoadAsset<T>(string assetBundleName, string assetName) where T : class;

    T? InstantiateAssetSync<T>(string assetBundleName, string assetName) where T : class;

    Task<T?> LoadAssetAsync<T>(string assetBundleName, string assetName) where T : class;

    T? LoadAssetSync<T>(string assetBundleName, string assetName) where T : class;

    T? LoadFromResources<T>(string path, string name) where T : class;

    AssetBundleInstantiateAssetOperation<T>? InstantiateAsset<T>(string assetBundleName, string assetName) where T : class;

    Task<T?> InstantiateAssetAsync<T>(string assetBundleName, string assetName) where T : class;

    T? InstantiateFromResources<T>(string path, string name) where T : class;

    void Unload(string assetBundleName, string assetName);

    void ClearCache(string assetBundleName);
}
