using Kestrune.Platform.Content;

namespace Framework;

/// <summary>An older form of the asset-name map, kept as a data class; nothing loads it.</summary>
public sealed class AssetMapping : DataAsset
{
    public List<MappingData> List = [];
    public string DefaultBundleName = "";

    public sealed class MappingData
    {
        public string AssetName = "";
        public string AssetbundleName = "";
    }
}
