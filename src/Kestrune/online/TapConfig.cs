namespace Framework.Service;

/// <summary>What the account library is initialised with.</summary>
public sealed record TapConfig(string ClientId, string ClientToken, string ServerUrl, TapRegion Region, TapDbConfig DbConfig, IReadOnlyDictionary<string, object?>? Properties)
{
    // The token is a secret: the text form of a configuration must not carry it.
    public override string ToString() => $"TapConfig {{ ClientId = {ClientId}, ServerUrl = {ServerUrl}, Region = {Region} }}";
}
