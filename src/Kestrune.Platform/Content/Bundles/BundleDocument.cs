namespace Kestrune.Platform.Content;

/// <summary>The index of a bundle file ("bundle.json").</summary>
public sealed class BundleDocument
{
    public int Format { get; set; } = BundleFormat.Version;

    public string Name { get; set; } = "";

    public string Variant { get; set; } = "";

    /// <summary>The version hash: derived from everything else in the file, so equal content gives an equal hash.</summary>
    public string Hash { get; set; } = "";

    public List<string> Dependencies { get; set; } = [];

    /// <summary>When set, assets are found by path only (the built-in resources, where short names repeat across folders).</summary>
    public bool PathsOnly { get; set; }

    public List<BundleAssetRecord> Assets { get; set; } = [];
}
