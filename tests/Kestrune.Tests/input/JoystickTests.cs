using System.Numerics;
using Framework.TouchControls;
using Kestrune.Platform.Input;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;

namespace Kestrune.Tests.Input;

/// <summary>The joystick's value from touches and keys, its glide back, its indicator and its pointer filter.</summary>
[Collection("Engine")]
public sealed class JoystickTests : IDisposable
{
    private readonly TouchScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private static readonly Vector2 C = TouchScene.Centre;

    private FTCJoystick Stick(FTCJoystick.RadiusBaseType radius = FTCJoystick.RadiusBaseType.Width, float userRadius = 0)
    {
        var stick = TouchScene.Joystick(_scene);
        stick.RadiusBase = radius;
        stick.RadiusBaseValue = userRadius;
        _scene.Harness.Step();
        return stick;
    }

    [Theory]
    [InlineData(FTCJoystick.RadiusBaseType.Width, 0f, 50f, 0f, 0.5f, 0f)]
    [InlineData(FTCJoystick.RadiusBaseType.Width, 0f, 300f, 400f, 0.6f, 0.8f)]
    [InlineData(FTCJoystick.RadiusBaseType.Height, 0f, 0f, -50f, 0f, -0.5f)]
    [InlineData(FTCJoystick.RadiusBaseType.UserDefined, 40f, 20f, 0f, 0.5f, 0f)]
    // A radius below 1 divides by 1, not by itself.
    [InlineData(FTCJoystick.RadiusBaseType.UserDefined, 0.5f, 0.5f, 0f, 0.5f, 0f)]
    public void A_touch_gives_the_local_point_over_the_radius_clamped_to_length_one(
        FTCJoystick.RadiusBaseType radius, float userRadius, float x, float y, float expectedX, float expectedY)
    {
        var stick = Stick(radius, userRadius);

        stick.OnPointerDown(_scene.Pointer(C + new Vector2(x, y)));
        _scene.Harness.Step();

        Assert.Equal(expectedX, stick.ValueRaw.X, 4);
        Assert.Equal(expectedY, stick.ValueRaw.Y, 4);
        Assert.Equal(stick.ValueRaw, stick.Value);
    }

    [Theory]
    [InlineData(0.8f, new[] { 0.633f, 0.467f, 0.3f, 0.133f, 0f })]
    [InlineData(-0.8f, new[] { -0.633f, -0.467f, -0.3f, -0.133f, 0f })]
    public void Released_the_stick_glides_back_at_gravity_and_lands_on_zero(float start, float[] glide)
    {
        var stick = Stick();
        stick.OnPointerDown(_scene.Pointer(C + new Vector2(start * 100, 0)));
        _scene.Harness.Step();
        stick.OnPointerUp(_scene.Pointer(C + new Vector2(start * 100, 0)));

        foreach (var expected in glide)
        {
            _scene.Harness.Step();
            Assert.Equal(expected, stick.Value.X, 3);
            Assert.Equal(0f, stick.Value.Y);
        }
        Assert.Equal(Vector2.Zero, stick.ValueRaw);
    }

    [Fact]
    public void A_stick_that_does_not_return_keeps_its_release_position()
    {
        var stick = Stick();
        stick.IsNoReturnThumb = true;
        stick.OnPointerDown(_scene.Pointer(C + new Vector2(80, 0)));
        _scene.Harness.Step();
        stick.OnPointerUp(_scene.Pointer(C + new Vector2(80, 0)));
        _scene.Harness.Step(10);

        Assert.Equal(0.8f, stick.Value.X, 4);
        Assert.Equal(0.8f, stick.ValueRaw.X, 4);
    }

    [Fact]
    public void A_release_exactly_at_the_centre_glides_nowhere_instead_of_turning_to_nan()
    {
        var stick = Stick();
        stick.OnPointerDown(_scene.Pointer(C));
        stick.OnPointerUp(_scene.Pointer(C));
        _scene.Harness.Step(3);

        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.False(float.IsNaN(stick.Value.X));
    }

    [Theory]
    [InlineData(0f, 1f, 90f)]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(0f, -1f, -90f)]
    [InlineData(-0.6f, -0.8f, 233.13f)]
    [InlineData(1f, 0f, 0f)]
    public void The_indicator_angle_follows_the_stick(float x, float y, float degrees) =>
        Assert.Equal(degrees, FTCJoystick.IndicatorAngle(new Vector2(x, y)), 2);

    [Fact]
    public void The_indicator_shows_and_turns_while_deflected_and_hides_when_centred()
    {
        var stick = Stick();
        var arrow = new SceneObject("Arrow");
        arrow.AddComponent<RectTransform>().SetParent(stick.Transform, false);
        stick.ExtraImage = arrow;
        stick.ExtraImageTheta = 90;
        var thumb = new SceneObject("Thumb").AddComponent<RectTransform>();
        thumb.SetParent(stick.Transform, false);
        stick.Thumb = thumb;

        stick.OnPointerDown(_scene.Pointer(C + new Vector2(0, 100)));
        _scene.Harness.Step();
        Assert.True(arrow.ActiveSelf);
        Assert.Equal(0f, arrow.Transform.EulerAngles.Z, 2);
        Assert.Equal(new Vector3(0, 100, 0), thumb.LocalPosition);

        stick.OnPointerUp(_scene.Pointer(C + new Vector2(0, 100)));
        _scene.Harness.Step(10);
        Assert.False(arrow.ActiveSelf);
        Assert.Equal(Vector3.Zero, thumb.LocalPosition);
    }

    // The filter's matrix: lock on or off × a second finger's drag while the first holds, and a release without a press.
    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, -0.5f)]
    public void A_second_fingers_drag_is_ignored_only_while_locked_to_the_first(bool locked, float expectedX)
    {
        var stick = Stick();
        stick.IsLockEventByPointerId = locked;
        stick.OnPointerDown(_scene.Pointer(C + new Vector2(50, 0), pointerId: 1));
        stick.OnDrag(_scene.Pointer(C + new Vector2(-50, 0), pointerId: 2));
        _scene.Harness.Step();

        Assert.Equal(expectedX, stick.Value.X, 4);
    }

    [Fact]
    public void While_locked_the_first_fingers_release_is_accepted_and_anothers_is_not()
    {
        var stick = Stick();
        stick.IsLockEventByPointerId = true;
        stick.OnPointerDown(_scene.Pointer(C + new Vector2(50, 0), pointerId: 1));
        stick.OnPointerUp(_scene.Pointer(C, pointerId: 2));
        Assert.True(stick.IsPressed);

        stick.OnPointerUp(_scene.Pointer(C, pointerId: 1));
        Assert.False(stick.IsPressed);
        // Released, the lock is gone: a new finger may take the stick.
        stick.OnPointerDown(_scene.Pointer(C + new Vector2(0, 50), pointerId: 3));
        Assert.True(stick.IsPressed);
    }

    [Fact]
    public void A_release_without_a_press_is_ignored()
    {
        var stick = Stick();
        stick.IsNoReturnThumb = true;
        stick.ValueRaw = new Vector2(0.3f, 0);

        stick.OnPointerUp(_scene.Pointer(C + new Vector2(90, 0)));

        Assert.Equal(new Vector2(0.3f, 0), stick.ValueRaw);
        Assert.False(stick.IsPressed);
    }

    [Fact]
    public void Only_recognising_drags_moves_the_stick_relative_to_where_the_touch_began()
    {
        var stick = Stick();
        stick.IsOnlyRecognizeDrag = true;
        stick.OnPointerDown(_scene.Pointer(C + new Vector2(60, 60)));
        Assert.Equal(Vector2.Zero, stick.ValueRaw);

        stick.OnDrag(_scene.Pointer(C + new Vector2(110, 60)));

        Assert.Equal(0.5f, stick.ValueRaw.X, 4);
        Assert.Equal(0f, stick.ValueRaw.Y, 4);
    }

    [Fact]
    public void Disabling_a_stick_that_releases_when_disabled_lets_it_go()
    {
        var stick = Stick();
        stick.IsReleaseWhenDisable = true;
        stick.OnPointerDown(_scene.Pointer(C + new Vector2(50, 0)));

        stick.Enabled = false;

        Assert.False(stick.IsPressed);
        Assert.Equal(Vector2.Zero, stick.ValueRaw);
    }

    private FTCJoystick KeyStick()
    {
        var stick = TouchScene.Joystick(_scene);
        stick.EnableKeySimulation = true;
        stick.AllowSimulationStandalone = true;
        stick.KeyAxisX = "Horizontal";
        stick.KeyAxisY = "Vertical";
        _scene.Harness.Step();
        return stick;
    }

    [Fact]
    public void Keys_drive_the_stick_through_the_smoothed_axes_and_their_release_glides_back()
    {
        var stick = KeyStick();
        _scene.Harness.Backend.QueueInput(s => s.SetKey(Key.D, true));
        _scene.Harness.Step(60);
        Assert.Equal(1f, stick.Value.X, 4);

        _scene.Harness.Backend.QueueInput(s => s.SetKey(Key.D, false));
        _scene.Harness.Step();
        var first = stick.Value.X;
        _scene.Harness.Step();
        Assert.InRange(first, 0.01f, 0.99f);
        Assert.True(stick.Value.X < first);
        _scene.Harness.Step(30);
        Assert.Equal(Vector2.Zero, stick.Value);
    }

    [Fact]
    public void A_key_held_while_a_finger_holds_the_stick_has_no_effect()
    {
        var stick = KeyStick();
        stick.OnPointerDown(_scene.Pointer(C + new Vector2(0, 50)));
        _scene.Harness.Backend.QueueInput(s => s.SetKey(Key.Right, true));
        _scene.Harness.Step(30);

        Assert.Equal(new Vector2(0, 0.5f), stick.Value);
    }

    [Fact]
    public void Key_simulation_is_switched_off_at_start_unless_allowed_standalone()
    {
        var stick = TouchScene.Joystick(_scene);
        stick.EnableKeySimulation = true;
        _scene.Harness.Step();

        Assert.False(stick.EnableKeySimulation);
    }

    [Fact]
    public void A_misnamed_axis_is_reported_once_and_turns_key_simulation_off()
    {
        var stick = KeyStick();
        stick.KeyAxisX = "Sideways";
        _scene.Harness.Step(20);

        Assert.Single(_scene.Harness.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Error), l => l.Contains("'Sideways'"));
        Assert.False(stick.EnableKeySimulation);
    }

    [Theory]
    [InlineData(0f, 0f, 100f, 50f, 150f, 25f, 100f, 25f)]
    [InlineData(0f, 0f, 100f, 50f, 50f, 100f, 50f, 50f)]
    [InlineData(0f, 0f, 100f, 50f, -50f, 25f, 0f, 25f)]
    [InlineData(0f, 0f, 100f, 50f, 50f, -100f, 50f, 0f)]
    // No inner area to keep the joystick in: the centre, never NaN.
    [InlineData(10f, 20f, 0f, 0f, 150f, 25f, 10f, 20f)]
    [InlineData(10f, 20f, 0f, 0f, 10f, 20f, 10f, 20f)]
    public void The_ray_from_the_centre_leaves_the_inner_area_where_expected(
        float x, float y, float w, float h, float px, float py, float ex, float ey)
    {
        var hit = FTCDelta.IntersectionWithRayFromCenter(new Rect(x, y, w, h), new Vector2(px, py));

        Assert.Equal(new Vector2(ex, ey), hit);
    }

    [Fact]
    public void A_stick_added_to_a_plain_object_gets_a_rectangle_and_a_touch_outside_any_inner_area_lands_at_its_centre()
    {
        var stick = new SceneObject("Loose").AddComponent<FTCJoystick>();
        var area = new SceneObject("Area").AddComponent<FTCDelta>();
        _scene.Harness.Step(2);

        Assert.IsType<RectTransform>(stick.Transform);
        area.OnPointerDown(_scene.Pointer(C));
        Assert.True(area.IsPressed);
        Assert.Empty(_scene.Harness.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Error));
    }

    [Fact]
    public void A_touch_pad_reads_half_widths_from_its_centre_unclamped()
    {
        var pad = _scene.Add<FTCTouchJoystick>("Pad", new Vector2(400, 400));
        _scene.Harness.Step();

        pad.OnPointerDown(_scene.Pointer(C + new Vector2(300, 0)));
        Assert.Equal(new Vector2(1.5f, 0), pad.Value);
        pad.OnPointerUp(_scene.Pointer(C));

        Assert.False(pad.IsPressed);
        Assert.Equal(new Vector2(1.5f, 0), pad.Value);
    }
}
