namespace Framework.Service;

/// <summary>Which bundle-manager lines are written.</summary>
public enum LogMode
{
    All = 0,
    JustErrors = 1,
}
