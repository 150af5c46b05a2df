using Framework.Scripting;
using Framework.Service;

namespace Kestrune.Tests.Gameplay;

/// <summary>A real Lua VM behind the VM service's interface, for components that reach the scripts through <c>SL.Lua</c>.</summary>
internal sealed class LuaVmOver(LuaVm vm) : ILuaVmService
{
    public T LoadString<T>(string chunk, string chunkName) where T : Delegate => vm.LoadString<T>(chunk, chunkName);

    public object?[] DoString(string chunk, string chunkName) => vm.DoString(chunk, chunkName);

    public object?[] DoFile(string name) => vm.DoString("return require(\"" + name + "\")", name);

    public T? GetInPath<T>(string path) => vm.GetInPath<T>(path);

    public LuaFunction? GetFunction(string path) => vm.GetFunction(path);

    public void LuaGC() => vm.Collect();
}
