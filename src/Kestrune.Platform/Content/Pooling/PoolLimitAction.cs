namespace Kestrune.Platform.Content.Pooling;

/// <summary>What a growing pool does at its maximum.</summary>
public enum PoolLimitAction
{
    Fail,
    ReuseOldest,
}
