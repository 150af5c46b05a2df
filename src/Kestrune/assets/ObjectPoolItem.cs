namespace Framework.Service;

/// <summary>A record of which bundle asset a pool is made from; kept, not read.</summary>
public sealed class ObjectPoolItem(string assetName, string assetBundleName, int initSize, int maxSize)
{
    public string assetName = assetName;
    public string assetBundleName = assetBundleName;
    public int initSize = initSize;
    public int maxSize = maxSize;
}
