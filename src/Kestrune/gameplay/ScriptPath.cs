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

    // The one-off calls below let their reference go as soon as the call returns: a contact or a tree tick
    // calls on every physics step, and each lookup would otherwise stay held in the VM until the collector ran.

    public static void Call<T1>(string path, T1 a)
    {
        using var function = Require(path);
        function.Call(a);
    }

    public static void Call<T1, T2>(string path, T1 a, T2 b)
    {
        using var function = Require(path);
        function.Call(a, b);
    }

    public static TResult? Invoke<T1, T2, TResult>(string path, T1 a, T2 b)
    {
        using var function = Require(path);
        return function.Invoke<T1, T2, TResult>(a, b);
    }

    public static object?[] CallResults(string path, params object?[] args)
    {
        using var function = Require(path);
        return function.CallResults(args);
    }

    /// <summary>Lets a cached function go (a component being disabled or destroyed); the field is left null.</summary>
    public static void Release(ref LuaFunction? cached)
    {
        cached?.Dispose();
        cached = null;
    }

    private static InvalidOperationException Missing(string path) =>
        new($"The script path \"{path}\" holds no function.");
}
