using Kestrune.Platform.Loop;

namespace Framework;

/// <summary>The build flags the scripts read, fixed when the class is first used.</summary>
public static class LuaMacroDefine
{
    public const bool DEVELOPMENT_BUILD = false;
    public static readonly bool EDITOR = Engine.HasCurrent && Engine.Current.Time.IsEditor;
    public static readonly bool EDITOR_WIN = false;
    public static readonly bool EDITOR_OSX = false;
    public static readonly bool STANDALONE = false;
    public static readonly bool IOS = false;
    public static readonly bool ANDROID = true;
    public static readonly bool SDF_TEXT = true;
    public static readonly bool ASYNC_MODE = false;
}
