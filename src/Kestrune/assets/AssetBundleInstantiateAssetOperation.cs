namespace Framework.Service;

/// <summary>Wraps an asset load; the first <see cref="GetAsset"/> makes the copy (without "(Clone)") and later calls answer it.</summary>
public sealed class AssetBundleInstantiateAssetOperation<T>(AssetBundleLoadAssetOperation<T> load) : AssetBundleLoadAssetOperation<T> where T : class
{
    private readonly AssetBundleLoadAssetOperation<T> _assetBundleLoadAssetOperation = load;
    private T? _assetInstance;

    public override bool Update() => _assetBundleLoadAssetOperation.Update();

    public override bool IsDone() => _assetBundleLoadAssetOperation.IsDone();

    public override T? GetAsset()
    {
        if (_assetInstance is not null) return _assetInstance;
        _assetInstance = EngineCopy.Instantiate(_assetBundleLoadAssetOperation.GetAsset());
        return _assetInstance;
    }
}
