namespace Framework.Service;

/// <summary>What a pool does when it has no inactive object to spawn.</summary>
public enum PoolEmptyBehavior
{
    Grow = 0,
    Fail = 1,
    ReuseOldest = 2,
}
