using System.Numerics;
using Kestrune.EndToEnd.Tests.Desktop;
using Kestrune.Platform.Input;

namespace Kestrune.EndToEnd.Tests.Demo;

/// <summary>
/// The demo's player moves with the floating "Move" stick, dragged by the mouse or a finger on the
/// left half of the screen, and with the keys through the stick's key simulation; the menu silences
/// the controls while it is open. The player's position is read from the render list, in world units
/// with y up; pointer paths are in the input state's top-left pixels.
/// </summary>
[Collection("Engine")]
public sealed class DemoControlsTests(PackagedContent content) : IClassFixture<PackagedContent>
{
    private static DemoHost Playing(PackagedContent content)
    {
        var demo = new DemoHost(content.Path);
        Assert.True(demo.RunUntilLogged("demo: menu open"), string.Join("\n", demo.Messages.Concat(demo.Errors)));
        Assert.Contains("demo: controls ready", demo.Messages);
        demo.Harness.Step(20);
        demo.Harness.Backend.QueueClick(demo.CentreOf("Start"));
        Assert.True(demo.RunUntilLogged("demo: menu closed", maxFrames: 60));
        demo.Harness.Step(2);
        return demo;
    }

    private static Vector2 Player(DemoHost demo) => demo.CentreOf("Player");

    private static void Hold(DemoHost demo, Key key, int frames)
    {
        demo.Harness.Backend.QueueInput(s => s.SetKey(key, true));
        demo.Harness.Step(frames);
        demo.Harness.Backend.QueueInput(s => s.SetKey(key, false));
        demo.Harness.Step(30);
    }

    [Fact]
    public void A_mouse_drag_on_the_left_half_moves_the_player_along_the_drag()
    {
        using var demo = Playing(content);
        var start = Player(demo);
        // Pressed at a point, dragged 80 pixels right at once, then held there for a second.
        var path = new List<Vector2> { new(300, 450), new(340, 450), new(380, 450) };
        path.AddRange(Enumerable.Repeat(new Vector2(380, 450), 60));
        demo.Harness.Backend.QueueMouseDrag(path.ToArray());
        demo.Harness.Step(20);
        Assert.NotEqual(demo.CentreOf("Move"), demo.CentreOf("Knob"));

        demo.Harness.Step(path.Count + 20);

        var moved = Player(demo) - start;
        Assert.True(moved.X > 2, $"the player moved {moved}");
        Assert.InRange(moved.Y, -0.01f, 0.01f);
        Assert.Equal(demo.CentreOf("Move"), demo.CentreOf("Knob"));
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void A_finger_dragged_up_moves_the_player_up()
    {
        using var demo = Playing(content);
        var start = Player(demo);
        var path = new List<Vector2> { new(320, 500), new(320, 460), new(320, 420) };
        path.AddRange(Enumerable.Repeat(new Vector2(320, 420), 40));

        demo.Harness.Backend.QueueTouchPath(0, path.ToArray());
        demo.Harness.Step(path.Count + 20);

        var moved = Player(demo) - start;
        Assert.True(moved.Y > 1.5f, $"the player moved {moved}");
        Assert.InRange(moved.X, -0.01f, 0.01f);
    }

    [Theory]
    [InlineData(Key.D, 1, 0)]
    [InlineData(Key.Right, 1, 0)]
    [InlineData(Key.A, -1, 0)]
    [InlineData(Key.W, 0, 1)]
    [InlineData(Key.Down, 0, -1)]
    public void Keys_move_the_player_through_the_sticks_key_simulation(Key key, int dx, int dy)
    {
        using var demo = Playing(content);
        var start = Player(demo);

        Hold(demo, key, 30);
        var moved = Player(demo) - start;
        demo.Harness.Step(10);

        Assert.Equal(dx, Math.Sign(MathF.Round(moved.X, 2)));
        Assert.Equal(dy, Math.Sign(MathF.Round(moved.Y, 2)));
        Assert.True(moved.Length() > 1.2f, $"the player moved {moved}");
        Assert.Equal(Player(demo), start + moved);
    }

    [Fact]
    public void Dodge_dashes_the_player_along_its_move()
    {
        using var plain = Playing(content);
        var start = Player(plain);
        Hold(plain, Key.D, 20);
        var walked = Player(plain).X - start.X;
        plain.Dispose();

        using var demo = Playing(content);
        start = Player(demo);
        demo.Harness.Backend.QueueInput(s => s.SetKey(Key.D, true));
        demo.Harness.Step(10);
        demo.Harness.Backend.QueueInput(s => s.SetKey(Key.LeftShift, true));
        demo.Harness.Step(10);
        demo.Harness.Backend.QueueInput(s =>
        {
            s.SetKey(Key.D, false);
            s.SetKey(Key.LeftShift, false);
        });
        demo.Harness.Step(30);

        Assert.True(Player(demo).X - start.X > walked + 1, $"walked {walked}, dodged {Player(demo).X - start.X}");
    }

    [Fact]
    public void Fire_held_recoils_the_player_on_the_press_and_again_each_quarter_second()
    {
        using var demo = Playing(content);
        var size = demo.SizeOf("Player").X;
        var recoils = 0;
        demo.Harness.Backend.QueueInput(s => s.SetKey(Key.Space, true));
        for (var frame = 0; frame < 40; frame++)
        {
            var before = demo.SizeOf("Player").X;
            demo.Harness.Step();
            if (demo.SizeOf("Player").X > before + 0.1f) recoils++;
        }

        // On the press, then at 15 and 30 frames held (a quarter second; held frames count from the third update).
        Assert.Equal(3, recoils);
        demo.Harness.Backend.QueueInput(s => s.SetKey(Key.Space, false));
        demo.Harness.Step(30);
        Assert.Equal(size, demo.SizeOf("Player").X, 3);
    }

    [Fact]
    public void While_the_menu_is_open_the_keys_do_not_move_the_player()
    {
        using var demo = new DemoHost(content.Path);
        Assert.True(demo.RunUntilLogged("demo: menu open"));
        demo.Harness.Step(5);
        var start = Player(demo);

        Hold(demo, Key.D, 30);

        Assert.Equal(start, Player(demo));
    }

    [Fact]
    public void A_restart_builds_the_controls_anew_without_duplicates()
    {
        using var demo = Playing(content);
        demo.Tap(Key.R);
        Assert.True(demo.RunUntilLogged("demo: controls ready", occurrences: 2));
        demo.Harness.Step(5);

        Assert.DoesNotContain(demo.Warnings, w => w.Contains("FTCInput control"));
        Assert.Single(demo.Items("Player"));
        Assert.Empty(demo.Errors);
    }
}
