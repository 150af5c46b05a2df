namespace Framework.Service;

/// <summary>Which of the account service's regions the game belongs to.</summary>
public enum TapRegion
{
    China = 0,
    Global = 1,
}
