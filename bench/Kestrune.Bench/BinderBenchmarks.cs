using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Framework;
using Framework.Scripting;
using Framework.Service;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;
using Kestrune.Platform.UI;

namespace Kestrune.Bench;

/// <summary>
/// Binding a view of 50 entries to its Lua table (resolve the table, write the fixed fields and the
/// entries, read the callbacks, call "OnInitialize") beside writing the same 50 values into a fresh table
/// by hand; and a <see cref="BindableProperty{T}"/> change reaching a label through a
/// <see cref="TextBinding"/> beside setting the label's text directly.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BinderBenchmarks
{
    private const int Entries = 50;

    private EngineHarness _harness = null!;
    private LuaVm _vm = null!;
    private SceneObject _template = null!;
    private LuaFunction _newTable = null!;
    private Label[] _labels = null!;
    private Label _direct = null!;
    private readonly BindableProperty<string> _name = new("");
    private readonly string[] _names = ["Kestrel", "Heron"];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _harness = new EngineHarness();
        _harness.Start();
        _vm = new LuaVm();
        SL.Lua = new BenchLuaVm(_vm);
        _vm.PreloadSource("Bench.View", """
            local View = {}
            View.__index = View
            function View:GetTable() return setmetatable({}, View) end
            function View:OnInitialize() end
            return View
            """);
        _newTable = _vm.LoadFunction("return {}", "bench");

        _template = Ui("View", null, active: false);
        var binder = _template.AddComponent<ViewBinder>();
        binder.Content.LuaTableName = "Bench.View";
        _labels = new Label[Entries / 2];
        for (var i = 0; i < Entries / 2; i++)
        {
            var child = Ui("Label" + i, _template, active: true);
            _labels[i] = child.AddComponent<Label>();
            binder.Content.List.Add(new() { ComponentType = ViewBinder.BindComponent.Text, TargetObject = child, FieldName = "label" + i });
            binder.Content.List.Add(new() { ComponentType = ViewBinder.BindComponent.String, FieldName = "text" + i, StringValue = "value " + i });
        }

        var hud = Ui("Hud", null, active: false);
        hud.AddComponent<View>();
        var text = Ui("Name", hud, active: true);
        _direct = Ui("Direct", null, active: true).AddComponent<Label>();
        text.AddComponent<Label>();
        var binding = text.AddComponent<TextBinding>();
        hud.SetActive(true);
        binding.Property = _name;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SL.Lua = null;
        _vm.Dispose();
        _harness.Dispose();
    }

    private static SceneObject Ui(string name, SceneObject? parent, bool active)
    {
        var obj = new SceneObject(name);
        obj.SetActive(active);
        obj.AddComponent<RectTransform>();
        if (parent is not null) obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Bind50")]
    public int HandWrittenTable50()
    {
        using var table = _newTable.Invoke<LuaTable>()!;
        for (var i = 0; i < Entries / 2; i++)
        {
            table["label" + i] = _labels[i];
            table["text" + i] = "value " + i;
        }
        return Entries;
    }

    [Benchmark, BenchmarkCategory("Bind50")]
    public int ViewBinderBind50()
    {
        var copy = SceneObject.Instantiate(_template);
        var table = copy.GetComponent<ViewBinder>()!.GetTable();
        SceneObject.DestroyImmediate(copy);
        return table is null ? 0 : Entries;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("TextBinding")]
    public string LabelTextDirect()
    {
        var value = _names[++_next & 1];
        _direct.Text = value;
        return value;
    }

    [Benchmark, BenchmarkCategory("TextBinding")]
    public string PropertyToTextBinding()
    {
        var value = _names[++_next & 1];
        _name.Value = value;
        return value;
    }
}
