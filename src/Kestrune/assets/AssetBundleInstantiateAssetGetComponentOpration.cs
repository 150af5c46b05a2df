using Kestrune.Platform.Objects;

namespace Framework.Service;

/// <summary>Wraps a template load; the first <see cref="GetAsset"/> copies the template and answers the copy's component.</summary>
public sealed class AssetBundleInstantiateAssetGetComponentOpration<T>(AssetBundleLoadAssetOperation<SceneObject> load) : AssetBundleLoadOperation where T : class
{
    private readonly AssetBundleLoadAssetOperation<SceneObject> _assetBundleLoadAssetOperation = load;
    private T? _component;

    public override bool Update() => _assetBundleLoadAssetOperation.Update();

    public override bool IsDone() => _assetBundleLoadAssetOperation.IsDone();

    public T? GetAsset()
    {
        if (_component is not null) return _component;
        var copy = EngineCopy.Instantiate(_assetBundleLoadAssetOperation.GetAsset());
        _component = copy.GetComponent<T>();
        return _component;
    }
}
