using Kestrune.Platform.Content;
using Kestrune.Platform.Diagnostics;

namespace Framework.Service;

/// <summary>Waits for its bundle (and the bundle's dependencies), then starts the asset's load.</summary>
public class AssetBundleLoadAssetOperationFull<T>(string bundleName, string assetName) : AssetBundleLoadAssetOperation<T> where T : class
{
    protected readonly string m_AssetBundleName = bundleName;
    protected readonly string m_AssetName = assetName;
    protected string? m_DownloadingError;
    protected AssetLoadRequest? m_Request;

    public override bool Update()
    {
        if (m_Request is not null) return false;
        var bundle = AssetBundleManager.GetLoadedAssetBundle(m_AssetBundleName, out m_DownloadingError);
        if (bundle is not null)
        {
            m_Request = bundle.m_AssetBundle.LoadAssetAsync(m_AssetName, typeof(T));
            return false;
        }
        // A failed bundle stays failed: stepping this operation again would change nothing.
        return m_DownloadingError is null;
    }

    public override bool IsDone()
    {
        if (m_Request is null)
        {
            if (m_DownloadingError is null) return false;
            EngineLog.Error(m_DownloadingError);
            return true;
        }
        return m_Request.IsDone;
    }

    public override T? GetAsset() => m_Request is { IsDone: true } request ? request.GetAsset<T>() : null;
}
