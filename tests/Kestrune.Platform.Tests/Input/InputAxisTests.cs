using Kestrune.Platform.Input;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Tests.Input;

/// <summary>The named axes: raw from the keys held, smoothed by sensitivity, gravity and snap, on the unscaled clock.</summary>
[Collection("Engine")]
public sealed class InputAxisTests : IDisposable
{
    // Frames of 0.1 s: sensitivity and gravity 3 move an axis 0.3 a frame.
    private readonly EngineHarness _harness = new(frameDelta: 0.1f);

    public InputAxisTests()
    {
        _harness.Start();
        _harness.Step();
    }

    public void Dispose() => _harness.Dispose();

    private InputState Input => _harness.Engine.Input;

    private List<float> Hold(Key[] keys, bool held, int frames, string axis)
    {
        _harness.Backend.QueueInput(s =>
        {
            foreach (var k in keys) s.SetKey(k, held);
        });
        var values = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            _harness.Step();
            values.Add(MathF.Round(Input.GetAxis(axis), 3));
        }
        return values;
    }

    [Theory]
    [InlineData(Key.Right, "Horizontal", 1f)]
    [InlineData(Key.D, "Horizontal", 1f)]
    [InlineData(Key.Left, "Horizontal", -1f)]
    [InlineData(Key.A, "Horizontal", -1f)]
    [InlineData(Key.Up, "Vertical", 1f)]
    [InlineData(Key.W, "Vertical", 1f)]
    [InlineData(Key.Down, "Vertical", -1f)]
    [InlineData(Key.S, "Vertical", -1f)]
    public void Arrow_keys_and_wasd_drive_the_raw_axes(Key key, string axis, float raw)
    {
        Hold([key], true, 1, axis);

        Assert.Equal(raw, Input.GetAxisRaw(axis));
    }

    [Fact]
    public void The_smoothed_axis_rises_at_its_sensitivity_and_falls_back_at_its_gravity()
    {
        Assert.Equal([0.3f, 0.6f, 0.9f, 1f], Hold([Key.Right], true, 4, "Horizontal"));
        Assert.Equal([0.7f, 0.4f, 0.1f, 0f], Hold([Key.Right], false, 4, "Horizontal"));
    }

    [Fact]
    public void A_reversal_snaps_through_zero_and_opposite_keys_cancel()
    {
        Hold([Key.Right], true, 4, "Horizontal");
        _harness.Backend.QueueInput(s =>
        {
            s.SetKey(Key.Right, false);
            s.SetKey(Key.Left, true);
        });
        _harness.Step();
        Assert.Equal(-0.3f, Input.GetAxis("Horizontal"), 4);

        Hold([Key.D], true, 1, "Horizontal");
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void An_axis_that_is_not_set_up_is_a_clear_error()
    {
        Assert.False(Input.HasAxis("Jump"));
        var error = Assert.Throws<ArgumentException>(() => Input.GetAxis("Jump"));

        Assert.Contains("'Jump' is not set up", error.Message);
    }
}
