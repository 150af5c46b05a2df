/*
 * Checks how the time service pauses, converts and scales time, and when the frame rate meter
 * first reports. All tests but the last boot a full host and read the clocks through Timekeeper;
 * the last steps a bare harness and updates its own FPSService by hand. Time moves only when a
 * test steps, by BootedHost.Frame each time, so the expected values follow from frame counts.
 */
using Framework;
using Framework.Service;
using Kestrune.Platform.Clocks;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.runtime;

[Collection("Engine")]
public sealed class TimeServiceTests
{
    [Fact]
    public void The_boot_starts_the_frame_rate_meter_right_after_the_time_service_and_places_the_clocks()
    {
        using var host = new BootedHost();
        var starts = host.Harness.Log.Entries.Select(e => e.Message).Where(m => m.EndsWith(" start", StringComparison.Ordinal)).ToList();
        var time = starts.FindIndex(m => m.EndsWith("] TimeService start", StringComparison.Ordinal));
        Assert.True(time >= 0);
        Assert.EndsWith("] FPSService start", starts[time + 1]);
        Assert.Equal(ShippedAssets.Clocks, Timekeeper.Current!.Clocks.Clocks.Select(c => c.Key));
    }

    [Fact]
    public void Pauses_nest_and_a_resume_without_a_pause_fails_and_changes_nothing()
    {
        using var host = new BootedHost();
        var time = SL.Time;
        var root = Timekeeper.Clock("Root");
        // A scale other than 1 shows whether pausing overwrites the scale of the clock or leaves
        // it alone.
        root.LocalTimeScale = 0.5f;

        time.Pause();
        time.Pause();
        Assert.True(time.IsPausing);
        Assert.Equal(0.5f, root.LocalTimeScale);
        time.Resume();
        Assert.True(time.IsPausing);
        time.Resume();
        Assert.False(time.IsPausing);
        // The two valid resumes have already logged, so the log is emptied to make the later check
        // speak of the failing one alone.
        host.Harness.Log.Clear();
        Assert.Throws<InvalidOperationException>(time.Resume);
        Assert.False(time.IsPausing);
        Assert.False(host.Harness.Log.Contains("Time Resume"));
        Assert.Equal(0.5f, root.LocalTimeScale);
    }

    [Fact]
    public void Pause_and_resume_log_the_root_scale_in_its_plain_form()
    {
        using var host = new BootedHost();
        SL.Time.Pause();
        SL.Time.Resume();
        Assert.True(host.Harness.Log.Contains("[Info] Time Pause, Push 1"));
        Assert.True(host.Harness.Log.Contains("[Info] Time Resume, Pop 1"));
    }

    [Fact]
    public void A_paused_root_stops_the_battle_clocks_but_not_the_interface_or_the_level_time()
    {
        using var host = new BootedHost();
        SL.Time.Pause();
        var level = SL.Time.LevelTime;
        var player = Timekeeper.Clock("Player").Time;
        var ui = Timekeeper.Clock("Interface").Time;
        host.Step(10);
        Assert.Equal(player, Timekeeper.Clock("Player").Time);
        Assert.True(Timekeeper.Clock("Interface").Time > ui);
        // Level time moves on by all ten frames although the root clock is paused.
        Assert.Equal(level + 10 * BootedHost.Frame, SL.Time.LevelTime, 4);
    }

    /// <summary>
    /// A measured rate of 30 or less is ignored and 60 used: at 25, 15 frames give 15 / 60 = 0.25
    /// s. Above 30 the measured rate counts: at 45, 0.5 s is 22.5 frames and comes out as 22, and
    /// at 50, -0.01 s is -0.5 and comes out as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 60, 1.0f, 1.0f, 60)]
    [InlineData(25f, 15, 0.25f, 0.5f, 30)]
    [InlineData(30f, 60, 1.0f, 1.0f, 60)]
    [InlineData(45f, 45, 1.0f, 0.5f, 22)]
    [InlineData(50f, 15, 0.3f, -0.01f, 0)]
    public void Frames_and_seconds_convert_through_the_measured_rate_above_30(float measured, int frames, float seconds, float second, int expectedFrames)
    {
        using var host = new BootedHost();
        host.Time.FrameRateMeter!.Fps = measured;
        Assert.Equal(seconds, SL.Time.FrameToSecond(frames), 5);
        Assert.Equal(expectedFrames, SL.Time.SecondToFrame(second));
    }

    [Fact]
    public void LerpTimeScale_reaches_named_clocks_and_passes_on_the_library_errors()
    {
        using var host = new BootedHost();
        SL.Time.LerpTimeScale("Sandbox", 0.25f, 0f, false);
        Assert.Equal(0.25f, Timekeeper.Clock("Sandbox").LocalTimeScale);

        SL.Time.LerpTimeScale("Enemy", 0.5f, 1f, true);  // 0.5 s: one second per unit of change
        // A frame lasts 0.02 s, so 20 frames take 0.4 off the scale of 1. Six more would reach
        // 0.48, but the change stops exactly at 0.5.
        host.Step(20);
        Assert.Equal(0.6f, Timekeeper.Clock("Enemy").LocalTimeScale, 4);
        host.Step(6);
        Assert.Equal(0.5f, Timekeeper.Clock("Enemy").LocalTimeScale);

        Assert.Equal("Unknown global clock 'Boss'.", Assert.Throws<KeyNotFoundException>(() => SL.Time.LerpTimeScale("Boss", 1f, 0f, false)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => SL.Time.LerpTimeScale("Root", 1f, -1f, false));
    }

    [Fact]
    public async Task The_first_rate_is_read_on_the_first_frame_more_than_half_a_second_after_the_start()
    {
        using var harness = new EngineHarness(frameDelta: BootedHost.Frame);
        harness.Start();
        var meter = new FPSService();
        await meter.OnServiceStart();
        // After 25 frames exactly 0.5 s has passed, which is not yet more than half a second.
        // Frame 26 makes it 0.52 s, and 26 / 0.52 gives 50.
        for (var frame = 1; frame <= 25; frame++)
        {
            harness.Step();
            meter.OnServiceUpdate();
            Assert.Equal(0f, meter.Fps);
        }
        harness.Step();
        meter.OnServiceUpdate();
        Assert.Equal(50f, meter.Fps, 2);
    }
}
