using System.Numerics;
using Framework.Input;
using Framework.Service;
using Kestrune.Platform.Testing;
using static Framework.Input.InputController;

namespace Kestrune.Tests.Input;

/// <summary>Level and edge signals of each processor over a sequence of updates, 0.1 s apart.</summary>
[Collection("Engine")]
public sealed class ProcessorTests : IDisposable
{
    private readonly EngineHarness _harness = new(frameDelta: 0.1f);

    public ProcessorTests()
    {
        _harness.Start();
        // The first frame has no delta; from the second on each frame is 0.1 s.
        _harness.Step(2);
    }

    public void Dispose() => _harness.Dispose();

    private static string Signals(AbstractInputProcessor p) =>
        string.Concat(p.OnPressed ? "D" : "", p.Pressed ? "P" : "", p.OnReleased ? "U" : "", p.OnClick ? "C" : "", p.Released ? "R" : "");

    [Fact]
    public void A_button_held_for_three_updates_presses_then_clicks_on_the_release()
    {
        var button = new InputButtonProcessor();
        var seen = new[] { true, true, true, false, false }.Select(held =>
        {
            button.Update(held);
            return Signals(button);
        });

        Assert.Equal(["DP", "P", "P", "UCR", "R"], seen);
    }

    [Fact]
    public void A_long_press_is_reached_on_the_fifth_update_and_its_release_is_no_click()
    {
        var button = new InputButtonProcessor();
        var longPressed = new List<bool>();
        for (var i = 0; i < 6; i++)
        {
            button.Update(true);
            longPressed.Add(button.LongPressed);
        }
        button.Update(false);

        Assert.Equal([false, false, false, false, true, true], longPressed);
        Assert.True(button.OnReleased);
        Assert.False(button.OnClick);
    }

    [Fact]
    public void A_press_of_four_updates_released_on_the_fifth_is_a_click()
    {
        var button = new InputButtonProcessor();
        for (var i = 0; i < 4; i++) button.Update(true);
        button.Update(false);

        Assert.True(button.OnClick);
    }

    private static List<int> RepeatFrames(InputButtonProcessor button, float second, bool accelerate, int updates)
    {
        var fired = new List<int>();
        for (var i = 1; i <= updates; i++)
        {
            button.Update(true);
            if (button.OnPressedForSeveralSeconds(second, accelerate)) fired.Add(i);
        }
        return fired;
    }

    [Fact]
    public void Auto_repeat_fires_on_the_press_and_then_every_period_held()
    {
        SL.Time = new TimeService();

        // _pressedFrame counts from the third update: it is 30 on update 32.
        Assert.Equal([1, 32, 62, 92], RepeatFrames(new InputButtonProcessor(), 0.5f, false, 100));
    }

    [Fact]
    public void Accelerated_auto_repeat_shortens_its_period_a_frame_for_every_twelfth_of_a_second_down_to_that()
    {
        SL.Time = new TimeService();
        var fired = RepeatFrames(new InputButtonProcessor(), 0.5f, true, 400);

        // The period starts at 30 frames held and loses one for every 5 held: the first repeat comes at
        // 25 held (update 27), and from 125 held on it repeats every 5.
        Assert.Equal([1, 27, 46, 59, 70, 77, 86, 101], fired.Take(8));
        Assert.Equal([5, 5, 5], fired.TakeLast(4).Zip(fired.TakeLast(3), (a, b) => b - a));
    }

    [Fact]
    public void Auto_repeat_with_a_period_below_one_frame_repeats_every_frame_instead_of_dividing_by_zero()
    {
        // The null time service turns every duration into 0 frames.
        var button = new InputButtonProcessor();

        var fired = RepeatFrames(button, 0.5f, true, 6);

        Assert.Equal([1, 3, 4, 5, 6], fired);
    }

    [Fact]
    public void With_input_inactive_every_signal_is_false_and_every_value_zero()
    {
        var button = new InputButtonProcessor();
        var axis = new InputAxisProcessor();
        var stick = new InputJoystickProcessor();
        var stickButton = new InputJoystickButtonProcessor();
        var aim = new InputAimProcessor();
        button.Update(true);
        InputController.IsActive = false;

        foreach (var held in new[] { true, false })
        {
            button.Update(held);
            axis.Update(0.7f);
            stick.Update(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
            stickButton.Update(new Vector2(0.5f, 0), new Vector2(0.5f, 0), held, held);
            aim.Update(new Vector2(0.9f, 0), held);

            foreach (AbstractInputProcessor p in new AbstractInputProcessor[] { button, axis, stick, stickButton, aim })
            {
                Assert.Equal("", Signals(p));
                Assert.False(p.Entered || p.OnEntered || p.OnExited);
            }
            Assert.False(button.LongPressed || aim.IsAim || aim.AutoShoot || aim.NonAutoWeaponShoot);
            Assert.Equal(0f, axis.Value);
            Assert.Equal(Vector2.Zero, stick.Value + stick.ValueRaw + stickButton.Value + stickButton.ValueRaw + aim.Value);
        }
    }

    [Fact]
    public void A_processor_closed_on_its_own_is_silent_while_the_others_go_on()
    {
        var closed = new InputButtonProcessor { IsOpen = false };
        var open = new InputButtonProcessor();
        closed.Update(true);
        open.Update(true);

        Assert.Equal("", Signals(closed));
        Assert.Equal("DP", Signals(open));
    }

    [Fact]
    public void A_reversed_axis_negates_its_value_and_is_pressed_while_non_zero()
    {
        var axis = new InputAxisProcessor { isReverse = true };
        axis.Update(0.5f);

        Assert.Equal(-0.5f, axis.Value);
        Assert.True(axis.OnPressed);
        axis.Update(0);
        Assert.True(axis.OnReleased);
    }

    [Theory]
    [InlineData(0.09f, false)]
    [InlineData(0.11f, true)]
    public void A_joystick_processor_is_pressed_past_its_threshold_of_squared_length(float x, bool pressed)
    {
        var stick = new InputJoystickProcessor();
        stick.Update(new Vector2(x, 0), new Vector2(x, 0));

        Assert.Equal(pressed, stick.Pressed);
        Assert.Equal(new Vector2(x, 0), stick.Value);
    }

    [Fact]
    public void A_joystick_button_processor_has_enter_and_exit_edges()
    {
        var p = new InputJoystickButtonProcessor();
        var seen = new[] { false, true, true, false }.Select(over =>
        {
            p.Update(Vector2.Zero, Vector2.Zero, false, over);
            return (p.OnEntered ? "E" : "") + (p.Entered ? "I" : "") + (p.OnExited ? "X" : "");
        });

        Assert.Equal(["", "EI", "I", "X"], seen);
    }

    [Theory]
    [InlineData(0.05f, false, false, false)]
    [InlineData(0.5f, true, true, false)]
    [InlineData(0.9f, true, true, true)]
    [InlineData(1f, true, false, true)]
    public void Aim_decides_aiming_and_shooting_by_the_deflection_held(float x, bool isAim, bool nonAuto, bool auto)
    {
        var aim = new InputAimProcessor();
        aim.Update(new Vector2(0.4f, 0.3f), true);
        aim.Update(new Vector2(x, 0), true);

        Assert.Equal(isAim, aim.IsAim);
        Assert.Equal(nonAuto, aim.NonAutoWeaponShoot);
        Assert.Equal(auto, aim.AutoShoot);
        // A deflection inside the small circle keeps the last aim.
        Assert.Equal(x > 0.1f ? new Vector2(x, 0) : new Vector2(0.4f, 0.3f), aim.Value);
    }

    [Fact]
    public void A_tap_inside_the_small_circle_fires_a_weapon_that_does_not_fire_by_itself()
    {
        var aim = new InputAimProcessor();
        aim.Update(new Vector2(0.05f, 0), true);
        aim.Update(new Vector2(0.05f, 0), false);

        Assert.True(aim.OnClick);
        Assert.True(aim.NonAutoWeaponShoot);
    }
}
