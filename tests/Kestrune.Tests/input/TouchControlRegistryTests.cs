using System.Numerics;
using System.Text;
using Framework.TouchControls;
using Kestrune.Platform.Content.Templates;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;

namespace Kestrune.Tests.Input;

/// <summary>Controls join the registry by name for their object's life; buttons follow pointer-down and -up.</summary>
[Collection("Engine")]
public sealed class TouchControlRegistryTests : IDisposable
{
    private readonly TouchScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_second_control_of_a_taken_name_is_refused_with_a_warning_and_the_first_stays()
    {
        var first = _scene.Add<FTCButton>("Fire", new Vector2(50, 50));
        _scene.Add<FTCButton>("Fire", new Vector2(50, 50));

        Assert.Same(first, FTCInput.Get<FTCButton>("Fire"));
        Assert.Single(_scene.Harness.Log.Lines(LogChannel.Warning), l => l.Contains("FTCInput control : Fire already exists"));
    }

    [Fact]
    public void Destroying_a_refused_duplicate_leaves_the_live_control_registered()
    {
        var first = _scene.Add<FTCButton>("Fire", new Vector2(50, 50));
        var second = _scene.Add<FTCButton>("Fire", new Vector2(50, 50));

        SceneObject.Destroy(second.SceneObject);
        _scene.Harness.Step();

        Assert.Same(first, FTCInput.Get("Fire"));
        SceneObject.Destroy(first.SceneObject);
        _scene.Harness.Step();
        Assert.Throws<KeyNotFoundException>(() => FTCInput.Get("Fire"));
    }

    [Fact]
    public void An_unregistered_name_is_a_key_not_found_error_and_another_class_is_null()
    {
        _scene.Add<FTCButton>("Fire", new Vector2(50, 50));

        var error = Assert.Throws<KeyNotFoundException>(() => FTCInput.Get<FTCButton>("Jump"));
        Assert.Equal("FTCInput : Jump doesn't exist", error.Message);
        Assert.Null(FTCInput.Get<FTCJoystick>("Fire"));
    }

    [Fact]
    public void All_of_a_class_is_a_copy_holding_only_that_class()
    {
        Assert.Empty(FTCInput.GetAll<FTCButton>());
        var fire = _scene.Add<FTCButton>("Fire", new Vector2(50, 50));
        var dodge = _scene.Add<FTCButton>("Dodge", new Vector2(50, 50));
        _scene.Add<FTCJoystickButton>("Move", new Vector2(50, 50));

        var buttons = FTCInput.GetAll<FTCButton>();
        _scene.Add<FTCButton>("Jump", new Vector2(50, 50));

        Assert.Equal(new Dictionary<string, FTCButton> { ["Fire"] = fire, ["Dodge"] = dodge }, buttons);
        Assert.Equal(["Move"], FTCInput.GetAll<FTCJoystick>().Keys);
    }

    [Fact]
    public void A_control_on_an_inactive_object_registers_when_first_activated()
    {
        var obj = new SceneObject("Fire");
        obj.SetActive(false);
        obj.AddComponent<FTCButton>();
        Assert.Throws<KeyNotFoundException>(() => FTCInput.Get("Fire"));

        obj.SetActive(true);

        Assert.IsType<FTCButton>(FTCInput.Get("Fire"));
    }

    [Fact]
    public void Scripts_register_and_unregister_through_the_non_generic_entry_points()
    {
        var button = _scene.Add<FTCButton>("Fire", new Vector2(50, 50));
        FTCInput.Unregister(button);
        Assert.Throws<KeyNotFoundException>(() => FTCInput.Get("Fire"));

        FTCInput.Register(button);

        Assert.Same(button, FTCInput.Get("Fire"));
    }

    [Fact]
    public void A_button_pressed_and_released_within_one_frame_ends_the_frame_released()
    {
        var button = _scene.Add<FTCButton>("Fire", new Vector2(100, 100), raycastTarget: true);
        _scene.Harness.Step();
        _scene.Harness.Backend.QueueInput(s =>
        {
            s.SetTouch(4, _scene.TopLeft(TouchScene.Centre));
            s.EndTouch(4);
        });
        _scene.Harness.Step();

        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_button_is_pressed_while_the_mouse_holds_it_through_the_event_system()
    {
        var button = _scene.Add<FTCButton>("Fire", new Vector2(100, 100), raycastTarget: true);
        _scene.Harness.Step();
        _scene.Harness.Backend.QueueMouseDrag(_scene.TopLeft(TouchScene.Centre), _scene.TopLeft(TouchScene.Centre));

        _scene.Harness.Step(2);
        Assert.True(button.IsPressed);
        _scene.Harness.Step();
        Assert.False(button.IsPressed);
    }

    private const string DeltaTemplate = """
        {"name": "Controls", "rect": {"anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [600, 400]},
         "components": [
           {"type": "Kestrune.Platform.UI.NonDrawingGraphic"},
           {"id": "delta", "type": "Framework.TouchControls.FTCDelta", "fields": {
             "joystickRect": {"ref": "move"}, "joystick": {"ref": "move"}, "innerRect": {"ref": "inner"}, "outerRect": {"ref": "delta"},
             "isLockEventByPointerId": true}}],
         "children": [
           {"id": "inner", "name": "Inner", "rect": {"anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [100, 50], "anchoredPosition": [0, 0]}},
           {"id": "move", "name": "Move", "rect": {"anchorMin": [0, 0], "anchorMax": [0, 0], "sizeDelta": [200, 200], "anchoredPosition": [20, 10]},
            "components": [{"type": "Framework.TouchControls.FTCJoystickButton", "fields": {"radiusBase": "Width"}}]}
         ]}
        """;

    private (FTCDelta Delta, FTCJoystickButton Move, RectTransform MoveRect) Delta()
    {
        var template = Template.Parse("controls", Encoding.UTF8.GetBytes(DeltaTemplate));
        var root = TemplateInstantiator.Instantiate(template, _scene.Canvas.Transform);
        _scene.Harness.Step();
        var move = FTCInput.Get<FTCJoystickButton>("Move")!;
        return (root.GetComponent<FTCDelta>()!, move, (RectTransform)move.Transform);
    }

    // The canvas is the whole screen; the area's origin is the screen's bottom-left corner.
    [Theory]
    [InlineData(30f, 20f, 30f, 20f)]
    [InlineData(150f, 25f, 100f, 25f)]
    [InlineData(50f, 300f, 50f, 50f)]
    public void A_touch_in_the_area_brings_the_joystick_there_kept_inside_the_inner_area(float x, float y, float ex, float ey)
    {
        var (delta, move, rect) = Delta();

        delta.OnPointerDown(_scene.Pointer(new Vector2(x, y)));

        Assert.Equal(new Vector2(ex, ey), rect.AnchoredPosition);
        Assert.True(delta.IsPressed);
        Assert.True(move.IsPressed);
    }

    [Fact]
    public void The_area_passes_drags_on_and_its_release_puts_the_joystick_back()
    {
        var (delta, move, rect) = Delta();
        delta.OnPointerDown(_scene.Pointer(new Vector2(50, 25)));
        delta.OnDrag(_scene.Pointer(new Vector2(100, 25)));
        _scene.Harness.Step();
        Assert.Equal(0.5f, move.Value.X, 4);

        delta.OnPointerUp(_scene.Pointer(new Vector2(100, 25)));

        Assert.Equal(new Vector2(20, 10), rect.AnchoredPosition);
        Assert.False(move.IsPressed);
    }

    [Fact]
    public void A_release_without_a_press_still_moves_the_joystick_home_and_is_passed_on()
    {
        var (delta, move, rect) = Delta();
        rect.AnchoredPosition = new Vector2(70, 30);

        delta.OnPointerUp(_scene.Pointer(new Vector2(70, 30)));

        Assert.Equal(new Vector2(20, 10), rect.AnchoredPosition);
        Assert.False(move.IsPressed);
    }

    [Fact]
    public void A_dragged_finger_on_the_area_moves_the_joystick_through_the_real_event_system()
    {
        var (_, move, _) = Delta();
        Vector2[] path = [new(50, 25), new(60, 25), new(90, 25), new(130, 25)];
        _scene.Harness.Backend.QueueTouchPath(0, path.Select(_scene.TopLeft).ToArray());

        _scene.Harness.Step(path.Length);

        Assert.True(move.IsPressed);
        Assert.Equal(0.8f, move.Value.X, 3);
        _scene.Harness.Step();
        Assert.False(move.IsPressed);
    }
}
