using Framework.Scripting;

namespace Framework.Service;

/// <summary>The single Lua VM of the process.</summary>
public interface ILuaVmService
{
    /// <summary>Compiles a chunk without running it, as a callable of type <typeparamref name="T"/>.</summary>
    T LoadString<T>(string chunk, string chunkName) where T : Delegate;

    /// <summary>Runs the chunk; its results.</summary>
    object?[] DoString(string chunk, string chunkName);

    /// <summary>Requires the module and answers what it returned.</summary>
    object?[] DoFile(string name);

    /// <summary>The value at a dotted path from the global table, converted to <typeparamref name="T"/>, or default.</summary>
    T? GetInPath<T>(string path);

    /// <summary>The Lua function at a dotted path from the global table, or null.</summary>
    LuaFunction? GetFunction(string path);

    void LuaGC();
}
