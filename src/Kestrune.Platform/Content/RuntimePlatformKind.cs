namespace Kestrune.Platform.Content;

/// <summary>The platforms the path and bundle-location rules distinguish.</summary>
public enum RuntimePlatformKind
{
    Desktop,
    Android,
    IPhone,
    Editor,
}
