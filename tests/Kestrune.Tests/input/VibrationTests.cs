using System.Numerics;
using Framework.Input;
using Kestrune.Platform.Backends;
using Kestrune.Platform.Diagnostics;
using Kestrune.Tests.runtime;

namespace Kestrune.Tests.Input;

/// <summary>Vibration patterns play through the booted host's frame routines onto the device's two motors.</summary>
[Collection("Engine")]
public sealed class VibrationTests : IDisposable
{
    private readonly BootedHost _host = new();

    public void Dispose() => _host.Dispose();

    private HeadlessBackend Device => _host.Harness.Backend;

    private List<Vector2> Frames(int count)
    {
        var seen = new List<Vector2>();
        for (var i = 0; i < count; i++)
        {
            seen.Add(Device.Vibration);
            _host.Step();
        }
        return seen;
    }

    [Fact]
    public void A_pattern_holds_each_sample_for_three_frames_then_switches_the_motors_off()
    {
        var vibration = new InputController.Vibration { IsVibrate = true, VibrationData = [[0.2f, 0.4f], [0.6f, 0.8f]] };

        vibration.Vibrate(1);

        var a = new Vector2(0.2f, 0.6f);
        var b = new Vector2(0.4f, 0.8f);
        Assert.Equal([a, a, a, b, b, b, Vector2.Zero], Frames(7));
    }

    [Fact]
    public void A_new_pattern_stops_the_playing_one_and_stop_switches_the_motors_off()
    {
        var vibration = new InputController.Vibration { IsVibrate = true, VibrationData = [[0.2f, 0.2f, 0.2f], [0.2f, 0.2f, 0.2f], [1f], [1f]] };
        vibration.Vibrate(1);
        _host.Step();

        vibration.Vibrate(2);
        Assert.Equal(Vector2.One, Device.Vibration);
        vibration.Stop();

        Assert.All(Frames(10), v => Assert.Equal(Vector2.Zero, v));
    }

    [Fact]
    public void A_pattern_that_does_not_exist_is_a_warning_and_vibration_off_by_default_does_nothing()
    {
        var vibration = new InputController.Vibration { VibrationData = [[1f], [1f]] };
        vibration.Vibrate(1);
        Assert.Equal(Vector2.Zero, Device.Vibration);
        vibration.IsVibrate = true;

        vibration.Vibrate(3);
        vibration.Vibrate(0);

        Assert.Equal(2, _host.Harness.Log.Lines(LogChannel.Warning).Count(l => l.Contains("does not exist (1 patterns)")));
        Assert.Equal(Vector2.Zero, Device.Vibration);
    }

    [Fact]
    public void Setting_the_motors_directly_reaches_the_device_clamped_and_is_no_error()
    {
        new InputController.Vibration().SetVibration(0.5f, 3f);

        Assert.Equal(new Vector2(0.5f, 1f), Device.Vibration);
    }
}
