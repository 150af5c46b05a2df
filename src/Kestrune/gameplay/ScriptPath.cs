using Framework.Scripting;
using Framework.Service;

namespace Framework;

/// <summary>Fetching the scripts' battle-service functions by their global path.</summary>
internal static class ScriptPath
{
    /// <summary>The function at <paramref name="path"/>, or null while no VM is up or the path holds none.</summary>
    public static LuaFunction? Find(string path) => SL.Lua?.GetFunction(path);

    /// <summary>The function at <paramref name="path"/>; a path without one is the caller's error.</summary>
    public static LuaFunction Require(string path) => Find(path) ?? throw Missing(path);

    public static LuaFunction Require(LuaFunction? cached, string path) => cached ?? throw Missing(path);

    private static InvalidOperationException Missing(string path) =>
        new($"The script path \"{path}\" holds no function.");
}
