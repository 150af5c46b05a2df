using Kestrune.Platform.Content;

namespace Framework.Service;

/// <summary>A bundle fetched by the engine's bundle request from a location text.</summary>
public sealed class AssetBundleDownloadFromWebOperation(string assetBundleName, BundleLoadRequest download) : AssetBundleDownloadOperation(assetBundleName)
{
    private readonly string m_Url = download.Location;
    private BundleLoadRequest? m_Download = download;

    protected override bool downloadIsDone() => m_Download?.IsDone ?? true;

    protected override void FinishDownload()
    {
        if (m_Download is null) return;
        error = m_Download.Error;
        if (!string.IsNullOrEmpty(error)) return;
        var bundle = m_Download.Bundle;
        if (bundle is null) error = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} is not a valid asset bundle.", assetBundleName);
        else assetBundle = new LoadedAssetBundle(bundle);
        m_Download = null;
    }

    public override string GetSourceURL() => m_Url;
}
