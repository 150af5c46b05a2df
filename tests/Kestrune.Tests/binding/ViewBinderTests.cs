using Framework;
using Framework.Scripting;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;
using static Framework.ViewBinder;
using static Framework.ViewBinder.UIBindContent;

namespace Kestrune.Tests.Binding;

/// <summary>View binders find their tables, write their entries and turn the view's life into table calls.</summary>
[Collection("Engine")]
public sealed class ViewBinderTests : IDisposable
{
    private readonly BinderLua _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>A table module whose every callback appends its name to the global "calls".</summary>
    private const string Recorder = """
        calls = {}
        local View = {}
        View.__index = View
        for _, name in ipairs({ "OnInitialize", "OnEnable", "OnEventRegister", "Start", "OnButtonRegister", "OnUpdate",
                                "OnDisable", "OnEventUnregister", "OnDestroy", "OnActive", "OnDeactive" }) do
          View[name] = function(self) if name ~= "OnUpdate" or not self.quiet then calls[#calls + 1] = name end end
        end
        function View:GetTable() return setmetatable({ quiet = true }, View) end
        return View
        """;

    private static ViewBinder Binder(string tableName, SceneObject? parent = null, params ListContent[] entries)
    {
        var obj = BinderLua.Ui("Menu", parent, active: false);
        var binder = obj.AddComponent<ViewBinder>();
        binder.Content.LuaTableName = tableName;
        binder.Content.List.AddRange(entries);
        return binder;
    }

    private static ListContent Entry(BindComponent kind, string field, SceneObject? target = null, string text = "") =>
        new() { ComponentType = kind, FieldName = field, TargetObject = target, StringValue = text };

    [Theory]
    // No ".": the global's GetTable answers the table.
    [InlineData("Menu", "Menu = { GetTable = function() return { from = 'global' } end }", "module", "global")]
    // No ".": the global's GetTable answers nil, so the module of the same name is required.
    [InlineData("Menu", "Menu = { GetTable = function() return nil end }", "module", "module")]
    // ".": only the module, even where a global path of that name exists.
    [InlineData("UI.Menu", "UI = { Menu = { GetTable = function() return { from = 'global' } end } }", "module", "module")]
    public void A_table_is_found_by_the_resolution_rules(string name, string globals, string moduleFrom, string expected)
    {
        _lua.Run(globals);
        _lua.Module(name, $"return {{ GetTable = function() return {{ from = '{moduleFrom}' }} end }}");
        var binder = Binder(name);
        binder.SceneObject.SetActive(true);
        Assert.Equal(expected, binder.GetTable()!.Get<string>("from"));
        Assert.Same(binder.SceneObject, binder.GetTable()!.Get<SceneObject>("gameObject"));
        Assert.Same(binder, binder.GetTable()!.Get<ViewBinder>("viewBinder"));
    }

    [Fact]
    public void A_missing_global_is_a_lua_error_and_the_module_is_never_tried()
    {
        _lua.Module("Nope", "required = true return { GetTable = function() return {} end }");
        var binder = Binder("Nope");
        var e = Assert.Throws<LuaScriptException>(() => binder.GetTable());
        Assert.Contains("Nope", e.Message);
        Assert.Null(_lua.Run("return required")[0]);
        // Initialisation runs once: asking again neither retries nor throws.
        Assert.Null(binder.GetTable());
    }

    [Theory]
    [InlineData("UI.Menu\") os.exit() --")]
    [InlineData("Menu:GetTable() os.exit() local x = Menu")]
    [InlineData("UI..Menu")]
    [InlineData("1Menu")]
    public void A_table_name_that_is_not_a_dotted_identifier_is_refused_before_any_lua_runs(string name)
    {
        _lua.Run("exited = false os.exit = function() exited = true end");
        var binder = Binder(name);
        var e = Assert.Throws<ArgumentException>(() => binder.GetTable());
        Assert.Contains("not a dotted Lua identifier", e.Message);
        Assert.Equal(false, _lua.Run("return exited")[0]);
    }

    [Fact]
    public void An_empty_name_binds_nothing_but_the_view_still_gets_its_window_and_buttons()
    {
        var binder = Binder("");
        binder.SceneObject.SetActive(true);
        Assert.Null(binder.GetTable());
        Assert.NotNull(binder.SceneObject.GetComponent<UIWindow>());
        Assert.True(binder.Initialized);
        Assert.Empty(_lua.Errors);
        Assert.DoesNotContain(_lua.Harness.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Normal), l => l.EndsWith("Menu", StringComparison.Ordinal) && l.Contains('.'));
    }

    [Fact]
    public void Entries_are_written_by_kind_skipping_unknown_kinds_and_letting_the_later_of_two_names_win()
    {
        _lua.Module("UI.Kinds", "return { GetTable = function() return {} end }");
        _lua.Module("UI.Child", "return { GetTable = function() return { child = true } end }");
        var root = BinderLua.Ui("Root", active: false);
        var title = BinderLua.Ui("Title", root);
        title.AddComponent<Label>();
        var ok = BinderLua.Ui("OK", root);
        ok.AddComponent<Image>();
        ok.AddComponent<Button>();
        var tip = BinderLua.Ui("Tip", root);
        tip.AddComponent<Label>();
        tip.AddComponent<UITextBinder>();
        var child = Binder("UI.Child", root);
        var binder = root.AddComponent<ViewBinder>();
        binder.Content.LuaTableName = "UI.Kinds";
        binder.Content.List.AddRange(
        [
            Entry(BindComponent.None, "none", title),
            Entry((BindComponent)(-1), "negative", title),
            Entry((BindComponent)42, "beyond", title),
            Entry(BindComponent.SceneObject, "nothing"),
            Entry(BindComponent.SceneObject, "title", title),
            Entry(BindComponent.Text, "title", title),
            Entry(BindComponent.Button, "ok", ok),
            Entry(BindComponent.Toggle, "toggle", ok),
            Entry(BindComponent.Transform, "okTransform", ok),
            Entry(BindComponent.View, "child", child.SceneObject),
            Entry(BindComponent.TextBind, "tip", tip),
            Entry(BindComponent.String, "name", text: "Kestrune"),
            Entry(BindComponent.Integer, "count", text: " -12 "),
            Entry(BindComponent.Float, "scale", text: "1.5"),
            new ListContent { ComponentType = BindComponent.Color, FieldName = "tint", ColorValue = new Color(1, 0.5f, 0, 1) },
            new ListContent { ComponentType = BindComponent.Boolean, FieldName = "flag", BooleanValue = true },
        ]);
        root.SetActive(true);

        var table = binder.GetTable()!;
        Assert.Null(table["none"]);
        Assert.Null(table["negative"]);
        Assert.Null(table["beyond"]);
        Assert.Null(table["nothing"]);
        Assert.Same(title.GetComponent<Label>(), table["title"]);
        Assert.Same(ok.GetComponent<Button>(), table["ok"]);
        Assert.Null(table["toggle"]);
        Assert.Same(ok.Transform, table["okTransform"]);
        Assert.Equal(true, table.Get<LuaTable>("child")!["child"]);
        Assert.Same(tip.GetComponent<Label>(), table.Get<LuaTable>("tip")!["text"]);
        Assert.Equal("Kestrune", table["name"]);
        Assert.Equal(-12L, table["count"]);
        Assert.Equal(1.5, table["scale"]);
        Assert.Equal(new Color(1, 0.5f, 0, 1), table["tint"]);
        Assert.Equal(true, table["flag"]);
        Assert.Empty(_lua.Errors);
    }

    [Theory]
    [InlineData(BindComponent.Text, null, "entry kind 3 has no target object")]
    [InlineData(BindComponent.View, "Plain", "Plain has no ViewBinder")]
    [InlineData(BindComponent.Integer, "twelve", "")]
    [InlineData(BindComponent.Float, "1,5", "")]
    public void An_entry_that_cannot_be_written_logs_its_line_and_stops_the_binding(BindComponent kind, string? text, string reason)
    {
        _lua.Module("UI.Broken", Recorder);
        var plain = BinderLua.Ui("Plain");
        var target = kind == BindComponent.View ? plain : null;
        var binder = Binder("UI.Broken", null,
            Entry(BindComponent.String, "before", text: "written"),
            Entry(kind, "broken", target, text ?? ""),
            Entry(BindComponent.String, "after", text: "never"));

        binder.SceneObject.SetActive(true);

        var line = Assert.Single(_lua.Errors, l => l.EndsWith(",Menu UI.Broken broken", StringComparison.Ordinal));
        Assert.Contains(reason, line);
        var table = binder.GetTable()!;
        Assert.Equal("written", table["before"]);
        Assert.Null(table["after"]);
        // No callback was cached, so none runs; and the built-in buttons were not registered.
        _lua.Harness.Step(2);
        Assert.Equal("", _lua.Calls());
    }

    [Fact]
    public void A_view_active_at_creation_calls_its_table_in_the_life_cycle_order()
    {
        _lua.Module("UI.Order", Recorder);
        var binder = Binder("UI.Order");
        binder.SceneObject.SetActive(true);
        Assert.Equal("OnInitialize OnEnable", _lua.Calls());
        _lua.Harness.Step(1);
        // The logic service's frame pass: the first joins the view to the update list, the second updates it.
        binder.GetTable()!["quiet"] = false;
        Framework.Service.LogicPasses.RunFramePass();
        Framework.Service.LogicPasses.RunFramePass();
        _lua.Run("calls[#calls + 1] = '|'");
        binder.GetTable()!["quiet"] = true;
        binder.Active();
        binder.Deactive();
        SceneObject.DestroyImmediate(binder.SceneObject);
        Assert.Equal("OnInitialize OnEnable OnEventRegister Start OnButtonRegister OnUpdate | OnActive OnDeactive OnDisable OnEventUnregister OnDestroy", _lua.Calls());
        Assert.Empty(_lua.Errors);
    }

    [Fact]
    public void A_hidden_view_asked_for_its_table_initialises_at_once_and_starts_when_activated()
    {
        _lua.Module("UI.Order", Recorder);
        var binder = Binder("UI.Order");
        _lua.Harness.Step(2);
        Assert.Equal("", _lua.Calls());

        Assert.NotNull(binder.GetTable());
        Assert.Equal("OnInitialize", _lua.Calls());

        binder.SceneObject.SetActive(true);
        _lua.Harness.Step(1);
        Assert.Equal("OnInitialize OnEnable OnEventRegister Start OnButtonRegister", _lua.Calls());
    }

    [Fact]
    public void A_child_entry_pointing_back_at_its_parent_gets_the_partly_written_table_without_a_loop()
    {
        _lua.Module("UI.Parent", "return { GetTable = function() return { name = 'parent' } end }");
        _lua.Module("UI.ChildBack", "return { GetTable = function() return { name = 'child' } end }");
        var parent = Binder("UI.Parent");
        var child = Binder("UI.ChildBack", parent.SceneObject, Entry(BindComponent.View, "parent", parent.SceneObject));
        parent.Content.List.Add(Entry(BindComponent.View, "child", child.SceneObject));

        var table = parent.GetTable()!;
        var childTable = table.Get<LuaTable>("child")!;
        Assert.Equal("parent", childTable.Get<LuaTable>("parent")!["name"]);
    }

    [Fact]
    public void A_table_naming_a_clock_puts_the_timeline_on_it()
    {
        _lua.Module("UI.Clocked", "return { GetTable = function() return { GlobalClockKey = 'Root' } end }");
        var binder = Binder("UI.Clocked");
        var timeline = binder.GetTable()!.Get<Kestrune.Platform.Clocks.Timeline>("timeline");
        Assert.Equal("Root", timeline!.GlobalClockKey);
    }

    [Fact]
    public void After_the_vm_is_disposed_every_call_of_a_binder_is_skipped_with_one_warning()
    {
        _lua.Module("UI.Order", Recorder);
        var binder = Binder("UI.Order");
        binder.SceneObject.SetActive(true);
        _lua.Harness.Step(2);
        _lua.Vm.Dispose();

        _lua.Harness.Step(3);
        Framework.Service.LogicPasses.RunFramePass();
        Framework.Service.LogicPasses.RunFramePass();
        binder.Active();
        binder.SceneObject.SetActive(false);
        SceneObject.DestroyImmediate(binder.SceneObject);

        Assert.Single(_lua.Warnings, w => w.Contains("ViewBinder Menu", StringComparison.Ordinal));
        Assert.Empty(_lua.Errors);
    }

    [Fact]
    public void A_binder_torn_down_at_quit_after_the_vm_is_gone_says_nothing()
    {
        _lua.Module("UI.Order", Recorder);
        var binder = Binder("UI.Order");
        binder.SceneObject.SetActive(true);
        _lua.Harness.Step(2);
        _lua.Vm.Dispose();

        _lua.Harness.Engine.Quit();

        Assert.DoesNotContain(_lua.Warnings, w => w.Contains("ViewBinder Menu", StringComparison.Ordinal));
        Assert.Empty(_lua.Errors);
    }

    [Fact]
    public void A_script_error_in_a_callback_is_logged_and_the_next_callback_still_runs()
    {
        _lua.Module("UI.Faulty", """
            calls = {}
            local View = {}
            View.__index = View
            function View:GetTable() return setmetatable({}, View) end
            function View:OnEventRegister() error("boom") end
            function View:Start() calls[#calls + 1] = "Start" end
            return View
            """);
        var binder = Binder("UI.Faulty");
        binder.SceneObject.SetActive(true);
        _lua.Harness.Step(1);
        Assert.Contains(_lua.Errors, e => e.Contains("\"OnEventRegister\" failed", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
        Assert.Equal("Start", _lua.Calls());
    }
}
