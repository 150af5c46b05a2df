using System.Numerics;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;

namespace Kestrune.Platform.Tests.UI.Controls;

[Collection("Engine")]
public sealed class ScrollbarTests : IDisposable
{
    private static readonly Vector2 Centre = ControlsFixture.Centre;
    private readonly ControlsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A 400 px horizontal bar at the centre with a handle a fifth of its length.</summary>
    private Scrollbar Bar()
    {
        var bar = _f.Control<Scrollbar>("Bar", new Vector2(400, 20));
        var area = UITestScene.Rect(bar, "Sliding Area");
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        area.SizeDelta = Vector2.Zero;
        var handle = UITestScene.Add<Image>(area, "Handle", Vector2.Zero);
        bar.HandleRect = handle.RectTransform;
        bar.Size = 0.2f;
        bar.Value = 0f;
        _f.Harness.Step();
        return bar;
    }

    [Fact]
    public void Dragging_the_handle_moves_the_value_by_the_free_track()
    {
        var bar = Bar();

        // The handle spans -200..-120; grabbed at its centre and moved 160 px: half the 320 px free track.
        _f.Drag(Centre + new Vector2(-160, 0), Centre + new Vector2(-100, 0), Centre + new Vector2(0, 0));

        Assert.Equal(0.5f, bar.Value, 3);
        Assert.Equal(new Vector2(0.4f, 0f), bar.HandleRect!.AnchorMin);
    }

    [Fact]
    public void Holding_the_track_pages_towards_the_pointer_until_the_handle_is_under_it()
    {
        var bar = Bar();
        var heard = new List<float>();
        bar.OnValueChanged.AddListener(heard.Add);

        _f.Harness.Backend.QueueInput(s =>
        {
            s.SetMousePosition(_f.Screen(Centre + new Vector2(150, 0)));
            s.SetMouseButton(0, true);
        });
        _f.Harness.Step(10);
        _f.Harness.Backend.QueueInput(s => s.SetMouseButton(0, false));
        _f.Harness.Step();

        Assert.Equal([0.2f, 0.4f, 0.6f, 0.8f, 1f], heard.Select(v => MathF.Round(v, 3)));   // at 1 the handle (120..200) is under the pointer
    }

    [Fact]
    public void Steps_snap_the_value()
    {
        var bar = Bar();
        bar.NumberOfSteps = 5;

        bar.Value = 0.6f;

        Assert.Equal(0.5f, bar.Value, 5);
    }
}
