namespace Framework.Service;

/// <summary>The account library's event tracking: on or off, its channel, the game version, advertiser-identifier collection.</summary>
public sealed record TapDbConfig(bool Enable, string? Channel, string? GameVersion, bool AdvertiserIdCollection);
