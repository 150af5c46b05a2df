namespace Kestrune.Platform.Content.Pooling;

/// <summary>What a pool does on a spawn when it has no inactive copy.</summary>
public enum PoolEmptyAction
{
    /// <summary>Make a new copy while below the maximum, else apply the limit action.</summary>
    Grow,

    /// <summary>Spawn nothing.</summary>
    Fail,

    /// <summary>Take back the copy that has been out longest.</summary>
    ReuseOldest,
}
