namespace Kestrune.Platform.Content;

/// <summary>Fixed facts of the bundle file format shared by the builder and the loader.</summary>
public static class BundleFormat
{
    /// <summary>Bumped when a loader could not read older or newer files.</summary>
    public const int Version = 1;

    /// <summary>The index entry of every bundle file.</summary>
    public const string IndexEntry = "bundle.json";

    /// <summary>The extension of bundle files that live outside "AssetBundles/" (the Lua bundles, the resources pack).</summary>
    public const string Extension = ".kbundle";

    /// <summary>The folder of the packaged content (and of the update folder) that holds the named bundles.</summary>
    public const string BundleFolder = "AssetBundles";

    /// <summary>The manifest bundle's name (its file is "AssetBundles/AssetBundles").</summary>
    public const string ManifestBundleName = "AssetBundles";

    /// <summary>The built-in resources pack, at the root of the packaged content.</summary>
    public const string ResourcesPackFile = "resources" + Extension;

    /// <summary>Every entry carries this time, so two builds of the same content are byte for byte equal.</summary>
    public static readonly DateTimeOffset EntryTimestamp = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
}
