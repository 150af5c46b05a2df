using Framework;
using Kestrune.Platform.Clocks;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Tests.runtime;

namespace Kestrune.Tests.Gameplay;

[Collection("Engine")]
public sealed class CameraEffectTests : IDisposable
{
    // Quarter-second frames keep the unscaled clock on exact sums.
    private readonly BootedHost _host = new(frameDelta: 0.25f);

    public void Dispose() => _host.Dispose();

    private static float Scale(string clock) => Timekeeper.Clock(clock).LocalTimeScale;

    private (float Sandbox, float Enemy, float Player) Clocks() => (Scale("Sandbox"), Scale("Enemy"), Scale("Player"));

    private static CameraSlowMotion Slow()
    {
        var slow = new SceneObject("slow").AddComponent<CameraSlowMotion>();
        slow.SlowMotions.Add(new CameraSlowMotion.SlowMotion { Name = "a", Speed = 0.5f, Duration = 2f });
        slow.SlowMotions.Add(new CameraSlowMotion.SlowMotion { Name = "b", Speed = 0.2f, Duration = 0.5f });
        slow.SlowMotions.Add(new CameraSlowMotion.SlowMotion { Name = "a", Speed = 0.9f, Duration = 9f });
        return slow;
    }

    [Fact]
    public void A_hidden_interval_resumes_toward_its_own_speed_over_its_remaining_time_and_witch_time_keeps_the_player_at_full_speed()
    {
        var slow = Slow();
        slow.StartSlowMotions("a");
        Assert.Equal((0.5f, 0.5f, 0.5f), Clocks());

        _host.Step(2);
        slow.StartSlowMotions("b", true, 0.5f);
        Assert.Equal((0.2f, 0.2f, 1f), Clocks());
        _host.Step(2);
        Assert.Equal((0.2f, 0.2f, 1f), Clocks());

        // B ended after its half second: all three walk to A's 0.5 over A's remaining second.
        _host.Step(1);
        Assert.Equal(1, slow.IntervalCount);
        _host.Step(2);
        var (sandbox, _, player) = Clocks();
        Assert.InRange(sandbox, 0.21f, 0.49f);
        Assert.InRange(player, 0.51f, 0.99f);
        _host.Step(1);
        Assert.Equal(0.5f, Scale("Sandbox"), 2);
        Assert.Equal(0.5f, Scale("Player"), 2);

        _host.Step(1);
        Assert.Equal((1f, 1f, 1f), Clocks());
        Assert.Equal(0, slow.IntervalCount);
    }

    [Fact]
    public void A_shorter_interval_under_a_longer_one_is_dropped_when_the_longer_ends()
    {
        var slow = Slow();
        slow.SlowMotions.Add(new CameraSlowMotion.SlowMotion { Name = "short", Speed = 0.4f, Duration = 1f });
        slow.SlowMotions.Add(new CameraSlowMotion.SlowMotion { Name = "long", Speed = 0.3f, Duration = 3f });
        slow.StartSlowMotions("short");
        slow.StartSlowMotions("long");

        _host.Step(12);
        Assert.Equal((0.3f, 0.3f, 0.3f), Clocks());
        _host.Step(1);
        Assert.Equal((1f, 1f, 1f), Clocks());
    }

    [Fact]
    public void Stop_before_any_start_changes_no_clock_and_a_start_after_a_stop_alone_stays_in_force()
    {
        var slow = Slow();
        Timekeeper.Clock("Sandbox").LocalTimeScale = 0.7f;
        slow.StopSlowMotions();
        _host.Step(2);
        Assert.Equal(0.7f, Scale("Sandbox"));

        slow.StartSlowMotions("a");
        slow.StartSlowMotions("b");
        slow.StopSlowMotions();
        slow.StartSlowMotions("b");
        _host.Step(1);
        Assert.Equal(1, slow.IntervalCount);
        Assert.Equal(0.2f, Scale("Sandbox"));

        slow.StartSlowMotions("none by that name");
        Assert.Equal(1, slow.IntervalCount);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("disable")]
    [InlineData("hide")]
    public void A_slow_motion_whose_camera_goes_away_in_mid_interval_gives_the_clocks_back_their_full_speed(string how)
    {
        var slow = Slow();
        slow.StartSlowMotions("a", true, 2f);
        _host.Step();
        Assert.Equal((0.5f, 0.5f, 1f), Clocks());

        switch (how)
        {
            case "destroy": SceneObject.Destroy(slow.SceneObject); break;
            case "disable": slow.Enabled = false; break;
            default: slow.SceneObject.SetActive(false); break;
        }
        _host.Step();

        Assert.Equal((1f, 1f, 1f), Clocks());
        Assert.Equal(0, slow.IntervalCount);
    }

    [Fact]
    public void A_slow_motion_of_nan_seconds_ends_at_the_next_frame()
    {
        var slow = Slow();
        slow.StartSlowMotions("b", false, float.NaN);
        Assert.Equal((0.2f, 0.2f, 0.2f), Clocks());
        _host.Step();
        Assert.Equal((1f, 1f, 1f), Clocks());
    }

    [Fact]
    public void A_pulse_started_in_mid_pulse_returns_to_the_already_zoomed_size()
    {
        var o = new SceneObject("camera");
        var camera = o.AddComponent<Camera>();
        camera.OrthographicSize = 6f;
        var scale = o.AddComponent<CameraScale>();
        scale.ScaleEffects.Add(new CameraScale.ScaleEffect { Name = "zoom", Scale = 2f, Speed = 4f, Duration = 0.5f });
        scale.ScaleEffects.Add(new CameraScale.ScaleEffect { Name = "zoom", Scale = 9f });

        scale.StartScale("zoom");
        _host.Step(2);
        Assert.Equal(4f, camera.OrthographicSize);
        scale.StartScale("zoom");
        _host.Step(1);
        Assert.Equal(3f, camera.OrthographicSize);
        _host.Step(10);
        Assert.Equal(4f, camera.OrthographicSize);

        scale.StartScale("no such pulse");
        _host.Step(2);
        Assert.Equal(4f, camera.OrthographicSize);
    }
}
