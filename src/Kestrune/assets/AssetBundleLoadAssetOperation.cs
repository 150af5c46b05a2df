namespace Framework.Service;

/// <summary>The awaitable handle of one asset load: <see cref="GetAsset"/> answers once <see cref="AssetBundleLoadOperation.IsDone"/> is true.</summary>
public abstract class AssetBundleLoadAssetOperation<T> : AssetBundleLoadOperation where T : class
{
    public abstract T? GetAsset();
}
