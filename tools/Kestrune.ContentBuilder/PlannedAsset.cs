using Kestrune.Platform.Content;

namespace Kestrune.ContentBuilder;

/// <summary>An asset about to be packed: its index record, the file it comes from, and the assets it names.</summary>
internal sealed record PlannedAsset(BundleAssetRecord Record, SourceFile Source, bool OwnsEntry, bool Compress, IReadOnlyList<AssetReference> References);
