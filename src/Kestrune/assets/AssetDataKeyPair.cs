using Kestrune.Platform.Content;

namespace Framework;

/// <summary>The asset-name map: which bundle holds an asset, by asset name or by bundle + "/" + asset name.</summary>
public sealed class AssetDataKeyPair : DataAsset
{
    public List<StringKVP> pairs = [];

    [NonSerialized] private Dictionary<string, string>? _map;

    /// <summary>Built from <see cref="pairs"/> on first read; a key listed twice fails with the map's duplicate-key error.</summary>
    public Dictionary<string, string> map
    {
        get
        {
            if (_map is not null) return _map;
            _map = [];
            foreach (var pair in pairs) _map.Add(pair.Key, pair.Value);
            return _map;
        }
    }

    /// <summary>One entry: an asset name (or "bundle/asset") and the bundle that holds it.</summary>
    public sealed class StringKVP
    {
        public string Key = "";
        public string Value = "";

        public StringKVP(string key, string value)
        {
            Key = key;
            Value = value;
        }

        private StringKVP()
        {
        }
    }
}
