using Kestrune.Platform.Input;
using Kestrune.Platform.Mathematics;
using System.Numerics;
using Kestrune.Platform.UI.Events;

namespace Kestrune.Platform.Tests.UI.Events;

[Collection("Engine")]
public sealed class SelectionTests : IDisposable
{
    private readonly UiEventFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static List<string> Trace => EventProbe.Trace;

    [Fact]
    public void The_selected_object_gets_update_selected_every_frame_and_deselect_when_replaced()
    {
        var a = _f.Box("A", new Rect(0, 0, 100, 100), components: typeof(EventProbe));
        var b = _f.Box("B", new Rect(200, 0, 100, 100), components: typeof(EventProbe));

        _f.System.SetSelectedObject(a);
        _f.Harness.Step(2);
        _f.System.SetSelectedObject(b);
        _f.Harness.Step();

        Assert.Equal(["A:Select", "A:UpdateSelected", "A:UpdateSelected", "A:Deselect", "B:Select", "B:UpdateSelected"], Trace);
        Assert.Same(b, _f.System.CurrentSelectedObject);
    }

    [Fact]
    public void A_press_on_something_unselectable_clears_the_selection()
    {
        var a = _f.Box("A", new Rect(0, 0, 100, 100), components: typeof(EventProbe));
        a.GetComponent<EventProbe>()!.Only.UnionWith(["Select", "Deselect"]);
        _f.System.SetSelectedObject(a);

        _f.Drag(new Vector2(500, 500));

        Assert.Equal(["A:Select", "A:Deselect"], Trace);
        Assert.Null(_f.System.CurrentSelectedObject);
    }

    [Fact]
    public void Arrows_move_at_once_then_repeat_after_the_delay_and_enter_and_escape_submit_and_cancel()
    {
        var a = _f.Box("A", new Rect(0, 0, 100, 100), components: typeof(EventProbe));
        a.GetComponent<EventProbe>()!.Only.UnionWith(["Move:Right", "Move:Up", "Submit", "Cancel"]);
        _f.System.SetSelectedObject(a);
        var backend = _f.Harness.Backend;

        backend.QueueInput(s => s.SetKey(Key.Right, true));
        _f.Harness.Step(30);        // 0.5 s held: the first move only
        _f.Harness.Step(2);         // past the delay: one repeat
        backend.QueueInput(s => s.SetKey(Key.Right, false));
        backend.QueueInput(s => s.SetKey(Key.Up, true));
        backend.QueueInput(s => s.SetKey(Key.Up, false));
        backend.TapKey(Key.Enter);
        backend.TapKey(Key.Escape);
        _f.Harness.Step(8);

        Assert.Equal(["A:Move:Right", "A:Move:Right", "A:Move:Up", "A:Submit", "A:Cancel"], Trace);
    }

    [Fact]
    public void Selecting_from_inside_a_select_handler_is_refused_with_an_error()
    {
        var a = _f.Box("A", new Rect(0, 0, 100, 100), components: typeof(EventProbe));
        var b = _f.Box("B", new Rect(200, 0, 100, 100), components: typeof(EventProbe));
        a.GetComponent<EventProbe>()!.OnEvent = (kind, _) =>
        {
            if (kind == "Select") _f.System.SetSelectedObject(b);
        };

        _f.System.SetSelectedObject(a);

        Assert.Same(a, _f.System.CurrentSelectedObject);
        Assert.True(_f.Harness.Log.Contains("Attempting to select B while already selecting an object."));
    }

    [Fact]
    public void The_first_enabled_event_system_is_current_and_the_next_takes_over_when_it_is_disabled()
    {
        var second = new Kestrune.Platform.Objects.SceneObject("Second").AddComponent<EventSystem>();
        Assert.Same(_f.System, EventSystem.Current);

        _f.System.Enabled = false;
        Assert.Same(second, EventSystem.Current);
        _f.System.Enabled = true;
        Assert.Same(second, EventSystem.Current);
    }

    [Fact]
    public void An_input_module_added_alone_brings_its_event_system()
    {
        var module = new Kestrune.Platform.Objects.SceneObject("Input").AddComponent<StandaloneInputModule>();

        Assert.NotNull(module.GetComponent<EventSystem>());
        Assert.Same(module.GetComponent<EventSystem>(), module.EventSystem);
    }
}
