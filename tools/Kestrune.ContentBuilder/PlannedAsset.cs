using Kestrune.Platform.Content;

namespace Kestrune.ContentBuilder;

/// <summary>
/// An asset about to be packed: its index record, the file it comes from, and the assets it names.
/// <paramref name="Content"/> is the entry's bytes when the builder made them (a compiled schema); otherwise
/// the source file is packed as it is.
/// </summary>
internal sealed record PlannedAsset(BundleAssetRecord Record, SourceFile Source, bool OwnsEntry, bool Compress, IReadOnlyList<AssetReference> References, byte[]? Content = null);
