using NLua;

namespace Framework.Service;

/// <summary>Inert until its subsystem fills it in.</summary>
public sealed class LuaVmService : Service, ILuaVmService
{
    public T? LoadString<T>(string chunk, string chunkName) where T : class => null;

    public object[]? DoString(string chunk, string chunkName) => null;

    public object[]? DoFile(string name) => null;

    public T? GetInPath<T>(string path) => default;

    public LuaFunction? GetFunction(string path) => null;

    public void LuaGC() { }
}
