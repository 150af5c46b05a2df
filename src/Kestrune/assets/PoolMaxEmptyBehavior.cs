namespace Framework.Service;

/// <summary>What a growing pool does at its maximum.</summary>
public enum PoolMaxEmptyBehavior
{
    Fail = 0,
    ReuseOldest = 1,
}
