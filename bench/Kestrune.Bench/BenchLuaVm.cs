using Framework.Scripting;
using Framework.Service;

namespace Kestrune.Bench;

/// <summary>A bare VM installed as <c>SL.Lua</c>, for benchmarks of host parts that call the scripts without the booted service tree.</summary>
internal sealed class BenchLuaVm(LuaVm vm) : ILuaVmService
{
    public T LoadString<T>(string chunk, string chunkName) where T : Delegate => vm.LoadString<T>(chunk, chunkName);

    public object?[] DoString(string chunk, string chunkName) => vm.DoString(chunk, chunkName);

    public object?[] DoFile(string name) => vm.DoString("return require(...)", name);

    public T? GetInPath<T>(string path) => vm.GetInPath<T>(path);

    public LuaFunction? GetFunction(string path) => vm.GetFunction(path);

    public void LuaGC() => vm.Collect();
}
