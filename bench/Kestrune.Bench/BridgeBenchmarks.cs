using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Framework;
using Framework.Scripting;
using Framework.Service;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;

namespace Kestrune.Bench;

/// <summary>
/// A model animation event through <see cref="ModelAction.Call"/>, which keeps the function it read for each name
/// (absent ones too), beside looking the function up in the table at every event: for a name the table lacks,
/// the common case of the silent events, and for one it handles.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BridgeBenchmarks
{
    private EngineHarness _harness = null!;
    private LuaVm _vm = null!;
    private ModelAction _action = null!;
    private LuaTable _table = null!;

    [GlobalSetup]
    public void Setup()
    {
        _harness = new EngineHarness();
        _harness.Start();
        _vm = new LuaVm();
        SL.Lua = new BenchLuaVm(_vm);
        _vm.DoString("Hero = { hits = 0 } function Hero:GetTable() return self end function Hero:DieEffect() self.hits = self.hits + 1 end", "bench");
        var model = new SceneObject("model");
        model.SetActive(false);
        model.AddComponent<ObjectBinder>().Content.LuaTableName = "Hero";
        model.SetActive(true);
        _action = new SceneObject("body").AddComponent<ModelAction>();
        _action.SetObject(model);
        _table = _action.Table!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SL.Lua = null;
        _vm.Dispose();
        _harness.Dispose();
    }

    private void LookUpAndCall(string name)
    {
        using var f = _table.GetFunction(name);
        f?.Call(_table);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Absent")]
    public void AbsentLookedUpEachEvent() => LookUpAndCall("MeleeEffect");

    [Benchmark, BenchmarkCategory("Absent")]
    public void AbsentThroughModelAction() => _action.Call("MeleeEffect");

    [Benchmark(Baseline = true), BenchmarkCategory("Present")]
    public void PresentLookedUpEachEvent() => LookUpAndCall("DieEffect");

    [Benchmark, BenchmarkCategory("Present")]
    public void PresentThroughModelAction() => _action.Call("DieEffect");
}
