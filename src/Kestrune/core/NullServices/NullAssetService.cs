namespace Framework.Service;

public sealed class NullAssetService : IAssetService
{
    public AssetBundleLoadAssetOperation<T>? LoadAsset<T>(string assetBundleName, string assetName) where T : class => null;

    public T? InstantiateAssetSync<T>(string assetBundleName, string assetName) where T : class => null;

    public Task<T?> LoadAssetAsync<T>(string assetBundleName, string assetName) where T : class => Task.FromResult<T?>(null);

    public T? LoadAssetSync<T>(string assetBundleName, string assetName) where T : class => null;

    public T? LoadFromResources<T>(string path, string name) where T : class => null;

    public AssetBundleInstantiateAssetOperation<T>? InstantiateAsset<T>(string assetBundleName, string assetName) where T : class => null;

    public Task<T?> InstantiateAssetAsync<T>(string assetBundleName, string assetName) where T : class => Task.FromResult<T?>(null);

    public T? InstantiateFromResources<T>(string path, string name) where T : class => null;

    public void Unload(string assetBundleName, string assetName) { }

    public void ClearCache(string assetBundleName) { }
}
