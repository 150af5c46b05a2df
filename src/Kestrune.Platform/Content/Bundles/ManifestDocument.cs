namespace Kestrune.Platform.Content;

/// <summary>The JSON of the manifest asset, as the content builder writes it.</summary>
public sealed class ManifestDocument
{
    public int Format { get; set; } = BundleFormat.Version;

    public List<ManifestEntry> Bundles { get; set; } = [];
}
