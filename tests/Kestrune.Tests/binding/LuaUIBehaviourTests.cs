using System.Numerics;
using Framework;
using Kestrune.Platform.Input;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Events;
using static Framework.LuaUIBehaviour;
using static Framework.LuaUIBehaviour.UIBindContent;

namespace Kestrune.Tests.Binding;

/// <summary>A UI behaviour binder hands its table the event system's events, its life cycle and its entries.</summary>
[Collection("Engine")]
public sealed class LuaUIBehaviourTests : IDisposable
{
    private static readonly Vector2 Centre = new(640, 360);

    private const string Recorder = """
        calls = {}
        local Element = {}
        Element.__index = Element
        for _, name in ipairs({ "OnInitialize", "OnEnable", "OnEventRegister", "Start", "OnUpdate", "OnDisable",
            "OnEventUnregister", "OnDestroy", "OnBeginDrag", "OnCancel", "OnDeselect", "OnDrag", "OnDrop", "OnEndDrag",
            "OnInitializePotentialDrag", "OnMove", "OnPointerClick", "OnPointerDown", "OnPointerEnter", "OnPointerExit",
            "OnPointerUp", "OnScroll", "OnSelect", "OnSubmit", "OnUpdateSelected" }) do
          Element[name] = function(self, data)
            if name == "OnUpdate" and not self.updates then return end
            if name == "OnUpdateSelected" and self.quiet then return end
            calls[#calls + 1] = name
          end
        end
        function Element:GetTable() return setmetatable({ quiet = true }, Element) end
        return Element
        """;

    private readonly BinderLua _lua = new();
    private readonly EventSystem _events;
    private readonly LuaUIBehaviour _element;

    public LuaUIBehaviourTests()
    {
        _lua.Module("UI.Element", Recorder);
        var system = new SceneObject("EventSystem");
        _events = system.AddComponent<EventSystem>();
        system.AddComponent<StandaloneInputModule>();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var obj = new SceneObject("Element");
        obj.SetActive(false);
        var image = obj.AddComponent<Image>();
        image.Transform.SetParent(canvas.Transform, false);
        image.RectTransform.SizeDelta = new Vector2(300, 200);
        _element = obj.AddComponent<LuaUIBehaviour>();
        _element.Content.LuaTableName = "UI.Element";
        obj.SetActive(true);
        _lua.Harness.Step(2);
        _lua.Run("calls = {}");
    }

    public void Dispose() => _lua.Dispose();

    public static TheoryData<string, string> Sequences => new()
    {
        { "click", "OnPointerEnter OnInitializePotentialDrag OnPointerDown OnPointerUp OnPointerClick" },
        // Released over the element it was pressed on, so a click follows the drag as well.
        { "drag", "OnPointerEnter OnInitializePotentialDrag OnPointerDown OnBeginDrag OnDrag OnPointerUp OnPointerClick OnDrop OnEndDrag" },
        { "leave", "OnPointerEnter OnPointerExit" },
        { "scroll", "OnPointerEnter OnScroll" },
        { "select", "OnSelect OnUpdateSelected OnSubmit OnCancel OnMove OnDeselect" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_event_system_event_reaches_the_table_function_of_its_name(string sequence, string expected)
    {
        var h = _lua.Harness;
        switch (sequence)
        {
            case "click":
                h.Backend.QueueClick(Centre);
                break;
            case "drag":
                h.Backend.QueueMouseDrag(Centre, Centre + new Vector2(30, 0), Centre + new Vector2(60, 0), Centre + new Vector2(60, 0));
                break;
            case "leave":
                h.Backend.QueueInput(s => s.SetMousePosition(Centre));
                h.Backend.QueueInput(s => s.SetMousePosition(new Vector2(5, 5)));
                break;
            case "scroll":
                h.Backend.QueueInput(s => s.SetMousePosition(Centre));
                h.Backend.QueueInput(s => s.AddScroll(1));
                break;
            case "select":
                _events.SetSelectedObject(_element.SceneObject);
                _element.GetTable()!["quiet"] = false;
                h.Step(1);
                _element.GetTable()!["quiet"] = true;
                h.Backend.TapKey(Key.Enter);
                h.Step(2);
                h.Backend.TapKey(Key.Escape);
                h.Step(2);
                h.Backend.TapKey(Key.Right);
                h.Step(2);
                _events.SetSelectedObject(null);
                break;
        }
        h.Step(8);

        var seen = _lua.Calls().Split(' ', StringSplitOptions.RemoveEmptyEntries).Distinct();
        Assert.Equal(expected.Split(' ').Order(), seen.Order());
        Assert.Empty(_lua.Errors);
    }

    [Fact]
    public void The_seventeen_events_of_the_sequences_are_every_handler_of_the_binder()
    {
        var handlers = typeof(LuaUIBehaviour).GetInterfaces().Where(i => typeof(IEventSystemHandler).IsAssignableFrom(i) && i != typeof(IEventSystemHandler))
            .SelectMany(i => i.GetMethods()).Select(m => m.Name).Order();
        var covered = Sequences.SelectMany(row => ((string)row[1]).Split(' ')).Distinct().Order();
        Assert.Equal(17, covered.Count());
        Assert.Equal(handlers, covered);
    }

    [Fact]
    public void A_drop_logs_its_line_only_when_the_table_has_OnDrop()
    {
        _lua.Harness.Backend.QueueMouseDrag(Centre, Centre + new Vector2(40, 0), Centre + new Vector2(40, 0));
        _lua.Harness.Step(6);
        Assert.Single(_lua.Harness.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Normal), l => l.EndsWith("OnDrop1111", StringComparison.Ordinal));
    }

    [Fact]
    public void Its_life_cycle_reaches_the_table_in_order_and_kinds_beyond_36_are_skipped()
    {
        _lua.Module("UI.Life", Recorder);
        var obj = BinderLua.Ui("Life", active: false);
        var element = obj.AddComponent<LuaUIBehaviour>();
        element.Content.LuaTableName = "UI.Life";
        element.Content.List.Add(new ListContent { ComponentType = (BindComponent)37, FieldName = "sdf", TargetObject = obj });
        element.Content.List.Add(new ListContent { ComponentType = BindComponent.Slider, FieldName = "slider", TargetObject = obj });
        element.Content.List.Add(new ListContent { ComponentType = BindComponent.String, FieldName = "name", StringValue = "life" });
        _lua.Run("calls = {}");
        obj.SetActive(true);
        _lua.Harness.Step(1);
        obj.SetActive(false);
        SceneObject.DestroyImmediate(obj);

        Assert.Equal("OnInitialize OnEnable OnEventRegister Start OnDisable OnEventUnregister OnDestroy", _lua.Calls());
        var table = element.GetTable()!;
        Assert.Null(table["sdf"]);
        Assert.Null(table["slider"]);
        Assert.Equal("life", table["name"]);
        Assert.Null(table["timeline"]);
        Assert.Null(table["viewBinder"]);
    }

    [Fact]
    public void Without_a_table_name_every_handler_does_nothing()
    {
        var obj = BinderLua.Ui("Plain");
        var element = obj.AddComponent<LuaUIBehaviour>();
        element.OnDrop(new PointerEventData(_events));
        element.OnSubmit(new BaseEventData(_events));
        Assert.Null(element.GetTable());
        Assert.Empty(_lua.Errors);
    }
}
