using Framework;
using Framework.Scripting;
using Framework.Service;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;
using Kestrune.Platform.UI;

namespace Kestrune.Tests.Binding;

/// <summary>
/// A started engine with a real Lua VM installed as <c>SL.Lua</c>, where each test preloads the modules its
/// binders name, and builds UI objects in code.
/// </summary>
internal sealed class BinderLua : ILuaVmService, IDisposable
{
    public BinderLua()
    {
        Harness.Start();
        SL.Lua = this;
        // The scripts' text-table module, as the demo ships it.
        Module("UI.TextBind", """
            local TextBind = {}
            TextBind.__index = TextBind
            function TextBind:Unbind() _G.unbound = (_G.unbound or 0) + 1 end
            return function() return setmetatable({}, TextBind) end
            """);
    }

    public EngineHarness Harness { get; } = new();

    public LuaVm Vm { get; } = new();

    /// <summary>Preloads a module under the name <c>require</c> finds it by.</summary>
    public void Module(string name, string source) => Vm.PreloadSource(name, source);

    public object?[] Run(string chunk) => Vm.DoString(chunk, "test");

    /// <summary>The calls the Lua tables wrote into the global "calls", joined with spaces.</summary>
    public string Calls() => Run("return table.concat(calls or {}, ' ')")[0] as string ?? "";

    public IReadOnlyList<string> Errors => Harness.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Error);

    public IReadOnlyList<string> Warnings => Harness.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Warning);

    /// <summary>A UI object (rect transform first) with the components, under the parent.</summary>
    public static SceneObject Ui(string name, SceneObject? parent = null, bool active = true)
    {
        var obj = new SceneObject(name);
        obj.SetActive(active);
        obj.AddComponent<RectTransform>();
        if (parent is not null) obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    public void Dispose()
    {
        SL.Lua = null;
        Vm.Dispose();
        Harness.Dispose();
    }

    T ILuaVmService.LoadString<T>(string chunk, string chunkName) => Vm.LoadString<T>(chunk, chunkName);

    object?[] ILuaVmService.DoString(string chunk, string chunkName) => Vm.DoString(chunk, chunkName);

    object?[] ILuaVmService.DoFile(string name) => Vm.DoString("return require(...)", name);

    T? ILuaVmService.GetInPath<T>(string path) where T : default => Vm.GetInPath<T>(path);

    LuaFunction? ILuaVmService.GetFunction(string path) => Vm.GetFunction(path);

    void ILuaVmService.LuaGC() => Vm.Collect();
}
