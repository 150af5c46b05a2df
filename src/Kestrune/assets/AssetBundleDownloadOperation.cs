namespace Framework.Service;

/// <summary>A bundle being fetched: done once its download finished, with the bundle or an error.</summary>
public abstract class AssetBundleDownloadOperation(string assetBundleName) : AssetBundleLoadOperation
{
    protected bool done;

    public string assetBundleName { get; } = assetBundleName;

    public LoadedAssetBundle? assetBundle { get; protected set; }

    public string? error { get; protected set; }

    public override bool Update()
    {
        if (done) return false;
        if (downloadIsDone())
        {
            FinishDownload();
            done = true;
            return false;
        }
        return true;
    }

    public override bool IsDone() => done;

    protected abstract bool downloadIsDone();

    protected abstract void FinishDownload();

    public abstract string GetSourceURL();
}
