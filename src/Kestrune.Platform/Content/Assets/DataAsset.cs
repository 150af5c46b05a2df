namespace Kestrune.Platform.Content;

/// <summary>
/// Base of data-asset classes (name maps, configuration tables). Their public and
/// <see cref="Serialization.SerializeFieldAttribute"/> fields are read from the asset's JSON.
/// </summary>
public abstract class DataAsset : Asset
{
}
