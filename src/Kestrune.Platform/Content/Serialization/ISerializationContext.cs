namespace Kestrune.Platform.Content.Serialization;

/// <summary>Resolves the two kinds of reference a serialised field may hold.</summary>
public interface ISerializationContext
{
    /// <summary>An object or component of the same template, by its id; none when absent.</summary>
    object? ResolveReference(string id, Type type);

    /// <summary>An asset of a bundle; none when the bundle is not loaded or has no such asset.</summary>
    object? ResolveAsset(AssetReference reference, Type type);
}
