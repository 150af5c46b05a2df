namespace Framework.Service;

/// <summary>The level of a bundle-manager line.</summary>
public enum LogType
{
    Info = 0,
    Warning = 1,
    Error = 2,
}
