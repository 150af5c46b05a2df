using System.Numerics;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI.Events;

namespace Kestrune.Platform.Tests.UI.Events;

[Collection("Engine")]
public sealed class PointerDispatchTests : IDisposable
{
    private readonly UiEventFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static List<string> Trace => EventProbe.Trace;

    [Fact]
    public void Press_drag_past_the_threshold_and_release_fire_the_handlers_in_order()
    {
        _f.Box("A", new Rect(0, 0, 100, 100), components: typeof(EventProbe));

        // 5 px stays under the 10 px threshold; 20 px crosses it.
        _f.Drag(new Vector2(50, 50), new Vector2(55, 50), new Vector2(70, 50));

        Assert.Equal(
            ["A:Down", "A:InitDrag", "A:Enter", "A:BeginDrag", "A:Drag", "A:Up", "A:Click", "A:Drop", "A:EndDrag"],
            Trace);
    }

    [Theory]
    [InlineData(50, 250, "A")]   // released where it was pressed
    [InlineData(250, 250, "")]   // released over another button: no click anywhere
    [InlineData(500, 500, "")]   // released over nothing
    public void A_click_needs_the_press_and_the_release_on_the_same_object(float releaseX, float releaseY, string clicked)
    {
        _f.Box("A", new Rect(0, 200, 100, 100), components: typeof(ClickProbe));
        _f.Box("B", new Rect(200, 200, 100, 100), components: typeof(ClickProbe));

        _f.Drag(new Vector2(50, 250), new Vector2(releaseX, releaseY));

        var clicks = Trace.Where(t => t.EndsWith(":Click")).ToArray();
        Assert.Equal(clicked == "" ? [] : [clicked + ":Click"], clicks);
        Assert.Equal(["A:Down", "A:Up"], Trace.Where(t => !t.EndsWith(":Click")));
    }

    [Fact]
    public void Dragging_the_parent_releases_the_pressed_child_without_a_click()
    {
        var list = _f.Box("List", new Rect(0, 0, 400, 400), components: typeof(DragProbe));
        _f.Box("Item", new Rect(0, 0, 100, 100), depth: 1, parent: list, components: typeof(ClickProbe));

        _f.Drag(new Vector2(50, 50), new Vector2(50, 90), new Vector2(50, 120));

        Assert.Equal(["Item:Down", "List:BeginDrag", "Item:Up", "List:Drag", "List:Drag", "List:EndDrag"], Trace);
    }

    [Fact]
    public void A_drag_handler_that_clears_the_threshold_drags_from_the_first_pixel()
    {
        var a = _f.Box("A", new Rect(0, 0, 100, 100), components: typeof(EventProbe));
        var probe = a.GetComponent<EventProbe>()!;
        probe.Only.UnionWith(["BeginDrag", "Drag"]);
        probe.OnEvent = (kind, data) =>
        {
            if (kind == "InitDrag") ((PointerEventData)data).UseDragThreshold = false;
        };

        _f.Drag(new Vector2(50, 50), new Vector2(51, 50));

        Assert.Equal(["A:BeginDrag", "A:Drag"], Trace);
    }

    [Fact]
    public void A_press_goes_to_the_first_handler_up_the_hierarchy_and_the_topmost_hit_wins()
    {
        var panel = _f.Box("Panel", new Rect(0, 0, 300, 300), components: typeof(ClickProbe));
        _f.Box("Label", new Rect(0, 0, 100, 100), depth: 2, parent: panel);     // no handler of its own
        _f.Box("Below", new Rect(0, 0, 100, 100), depth: 1, components: typeof(ClickProbe));

        _f.Drag(new Vector2(50, 50));

        Assert.Equal(["Panel:Down", "Panel:Up", "Panel:Click"], Trace);
    }

    [Fact]
    public void A_throwing_handler_is_logged_with_its_stack_and_the_others_still_run()
    {
        _f.Box("A", new Rect(0, 0, 100, 100), components: [typeof(ThrowingProbe), typeof(ClickProbe)]);

        _f.Drag(new Vector2(50, 50));
        _f.Drag(new Vector2(50, 50));

        Assert.Equal(["A:Down", "A:Up", "A:Click", "A:Down", "A:Up", "A:Click"], Trace);
        var errors = _f.Harness.Log.Entries.Where(e => e.Channel == LogChannel.Error).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.All(errors, e => Assert.Contains("handler failed on purpose", e.Message));
        Assert.All(errors, e => Assert.Contains(nameof(ThrowingProbe.OnPointerDown), e.Message));
    }

    [Fact]
    public void An_object_destroyed_by_a_handler_gets_no_more_events_and_the_pointer_goes_on()
    {
        var a = _f.Box("A", new Rect(0, 0, 100, 100), components: [typeof(EventProbe), typeof(ClickProbe)]);
        var probe = a.GetComponent<EventProbe>()!;
        probe.Only.Add("Down");
        probe.OnEvent = (kind, _) =>
        {
            if (kind == "Down") SceneObject.DestroyImmediate(a);
        };
        _f.Box("B", new Rect(200, 0, 100, 100), components: typeof(ClickProbe));

        _f.Drag(new Vector2(50, 50));
        _f.Drag(new Vector2(250, 50));

        Assert.Equal(["A:Down", "B:Down", "B:Up", "B:Click"], Trace);
        Assert.DoesNotContain(_f.Harness.Log.Entries, e => e.Channel == LogChannel.Error);
    }

    [Fact]
    public void Hover_sends_enter_and_exit_up_to_the_common_parent_only()
    {
        var panel = _f.Box("Panel", new Rect(0, 0, 400, 400), components: typeof(EventProbe));
        _f.Box("Left", new Rect(0, 0, 100, 100), depth: 1, parent: panel, components: typeof(EventProbe));
        _f.Box("Right", new Rect(200, 0, 100, 100), depth: 1, parent: panel, components: typeof(EventProbe));
        foreach (var p in _f.Harness.Engine.Scenes.ActiveScene.GetRootObjects().SelectMany(o => o.GetComponentsInChildren<EventProbe>()))
            p.Only.UnionWith(["Enter", "Exit"]);

        foreach (var point in new[] { _f.Screen(50, 50), _f.Screen(250, 50), _f.Screen(600, 600) })
        {
            _f.Harness.Backend.QueueInput(s => s.SetMousePosition(point));
            _f.Harness.Step();
        }

        Assert.Equal(["Left:Enter", "Panel:Enter", "Left:Exit", "Right:Enter", "Right:Exit", "Panel:Exit"], Trace);
    }

    [Fact]
    public void Two_presses_on_one_object_within_the_double_click_time_count_two_clicks()
    {
        var a = _f.Box("A", new Rect(0, 0, 100, 100), components: typeof(EventProbe));
        var counts = new List<int>();
        a.GetComponent<EventProbe>()!.OnEvent = (kind, data) =>
        {
            if (kind == "Click") counts.Add(((PointerEventData)data).ClickCount);
        };

        _f.Drag(new Vector2(50, 50));                 // 2 frames + 1 idle
        _f.Drag(new Vector2(50, 50));                 // pressed 3 frames (0.05 s) later
        _f.Harness.Step(30);
        _f.Drag(new Vector2(50, 50));                 // half a second later: a new first click

        Assert.Equal([1, 2, 1], counts);
    }

    [Fact]
    public void Touches_are_pointers_one_up_each_with_its_own_press_and_click()
    {
        var a = _f.Box("A", new Rect(0, 0, 100, 100), components: typeof(EventProbe));
        var b = _f.Box("B", new Rect(200, 0, 100, 100), components: typeof(EventProbe));
        var ids = new List<string>();
        foreach (var probe in new[] { a.GetComponent<EventProbe>()!, b.GetComponent<EventProbe>()! })
        {
            probe.Only.UnionWith(["Down", "Click", "Exit"]);
            probe.OnEvent = (kind, data) =>
            {
                if (kind == "Down") ids.Add($"{probe.Name}:{((PointerEventData)data).PointerId}");
            };
        }
        var backend = _f.Harness.Backend;
        backend.QueueInput(s =>
        {
            s.SetTouch(0, _f.Screen(50, 50));
            s.SetTouch(3, _f.Screen(250, 50));
        });
        backend.QueueInput(s => s.EndTouch(3));
        backend.QueueInput(s => s.EndTouch(0));
        _f.Harness.Step(3);

        Assert.Equal(["A:1", "B:4"], ids);
        Assert.Equal(["A:Down", "B:Down", "B:Click", "B:Exit", "A:Click", "A:Exit"], Trace);
        Assert.False(_f.System.IsPointerOverObject(1));
    }

    [Fact]
    public void The_wheel_scrolls_the_first_scroll_handler_under_the_mouse()
    {
        var a = _f.Box("A", new Rect(0, 0, 100, 100), components: typeof(EventProbe));
        var probe = a.GetComponent<EventProbe>()!;
        probe.Only.Add("Scroll");
        _f.Harness.Backend.QueueInput(s => s.SetMousePosition(_f.Screen(50, 50)));
        _f.Harness.Backend.QueueInput(s => s.AddScroll(2));
        _f.Harness.Step(2);

        Assert.Equal(["A:Scroll"], Trace);
        Assert.Equal(new Vector2(0, 2), probe.LastPointer!.ScrollDelta);
        Assert.True(_f.System.IsPointerOverObject());
    }

    [Fact]
    public void Events_stop_while_the_application_has_no_focus()
    {
        _f.Box("A", new Rect(0, 0, 100, 100), components: typeof(ClickProbe));
        _f.Harness.Backend.IsFocused = false;

        _f.Drag(new Vector2(50, 50));

        Assert.Empty(Trace);
    }
}
