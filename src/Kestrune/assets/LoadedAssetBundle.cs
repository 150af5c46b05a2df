using Kestrune.Platform.Content;

namespace Framework.Service;

/// <summary>A bundle in memory with the number of its users.</summary>
public sealed class LoadedAssetBundle(Bundle assetBundle)
{
    public Bundle m_AssetBundle { get; } = assetBundle;

    public int m_ReferencedCount { get; set; } = 1;

    /// <summary>Raised after the bundle was unloaded.</summary>
    public event Action? unload;

    /// <summary>Unloads the bundle, keeping every object already loaded from it.</summary>
    public void OnUnload()
    {
        m_AssetBundle.Unload(false);
        unload?.Invoke();
    }
}
