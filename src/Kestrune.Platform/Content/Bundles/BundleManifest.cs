namespace Kestrune.Platform.Content;

/// <summary>
/// The list of every bundle of a content build: names in build order, variants, hashes, sizes,
/// direct dependencies and all dependencies (transitively, dependencies before dependents).
/// </summary>
public sealed class BundleManifest : Asset
{
    /// <summary>The asset name of the manifest inside the manifest bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    private readonly ManifestEntry[] _entries;
    private readonly Dictionary<string, ManifestEntry> _byName;

    public BundleManifest(IEnumerable<ManifestEntry> entries)
    {
        Name = AssetName;
        _entries = entries.ToArray();
        _byName = new Dictionary<string, ManifestEntry>(StringComparer.Ordinal);
        foreach (var e in _entries)
            if (!_byName.TryAdd(e.Name, e)) throw new InvalidDataException($"The manifest lists the bundle '{e.Name}' twice.");
    }

    public IReadOnlyList<ManifestEntry> Entries => _entries;

    public string[] GetAllAssetBundles() => _entries.Select(e => e.Name).ToArray();

    /// <summary>The bundles that carry a variant, in manifest order.</summary>
    public string[] GetAllAssetBundlesWithVariant() => _entries.Where(e => e.Variant.Length > 0).Select(e => e.Name).ToArray();

    public string[] GetDirectDependencies(string name) => _byName.TryGetValue(name, out var e) ? [.. e.Dependencies] : [];

    public string[] GetAllDependencies(string name) => _byName.TryGetValue(name, out var e) ? [.. e.AllDependencies] : [];

    /// <summary>The version hash of the bundle; empty for a bundle the manifest does not know.</summary>
    public string GetAssetBundleHash(string name) => _byName.TryGetValue(name, out var e) ? e.Hash : "";

    public long GetSize(string name) => _byName.TryGetValue(name, out var e) ? e.Size : 0;

    public bool Contains(string name) => _byName.ContainsKey(name);
}
