using Kestrune.Platform.Content;

namespace Framework.Service;

/// <summary>Loads the manifest asset and hands it to the manager when it arrives.</summary>
public sealed class AssetBundleLoadManifestOperation(string bundleName, string assetName)
    : AssetBundleLoadAssetOperationFull<BundleManifest>(bundleName, assetName)
{
    public override bool Update()
    {
        base.Update();
        if (m_Request is { IsDone: true })
        {
            AssetBundleManager.AssetBundleManifestObject = GetAsset();
            return false;
        }
        return m_DownloadingError is null;
    }

    // A waiter polling between the request's end and the next frame step must already find the manifest.
    public override bool IsDone()
    {
        if (m_Request is { IsDone: true } && AssetBundleManager.AssetBundleManifestObject is null)
            AssetBundleManager.AssetBundleManifestObject = GetAsset();
        return base.IsDone();
    }
}
