namespace Framework.Service;

/// <summary>
/// Typed loads and copies by bundle and asset name. The load operations answer the bundle
/// manager's handles (<c>AssetBundleLoadAssetOperation&lt;T&gt;</c> and its instantiating kind).
/// </summary>
public interface IAssetService
{
    object? LoadAsset<T>(string assetBundleName, string assetName) where T : class;

    T? InstantiateAssetSync<T>(string assetBundleName, string assetName) where T : class;

    Task<T?> LoadAssetAsync<T>(string assetBundleName, string assetName) where T : class;

    T? LoadAssetSync<T>(string assetBundleName, string assetName) where T : class;

    T? LoadFromResources<T>(string path, string name) where T : class;

    object? InstantiateAsset<T>(string assetBundleName, string assetName) where T : class;

    Task<T?> InstantiateAssetAsync<T>(string assetBundleName, string assetName) where T : class;

    T? InstantiateFromResources<T>(string path, string name) where T : class;

    void Unload(string assetBundleName, string assetName);

    void ClearCache(string assetBundleName);
}
