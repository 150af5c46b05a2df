namespace Kestrune.Platform.Content;

/// <summary>Finds data-asset classes by the names stored in data assets.</summary>
internal static class DataAssetTypes
{
    private static readonly NamedTypeLookup Lookup = new(t => typeof(DataAsset).IsAssignableFrom(t));

    public static Type? Find(string name) => Lookup.Find(name);
}
