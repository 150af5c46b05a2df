using System.Numerics;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;

namespace Kestrune.Platform.Tests.UI.Controls;

[Collection("Engine")]
public sealed class SliderTests : IDisposable
{
    private static readonly Vector2 Centre = ControlsFixture.Centre;
    private readonly ControlsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A 400 px slider across the centre, its fill and handle in their own areas, as in a slider template.</summary>
    private Slider MakeSlider(SliderDirection direction = SliderDirection.LeftToRight)
    {
        var slider = _f.Control<Slider>("Slider", new Vector2(400, 40));
        var fillArea = Stretch(UITestScene.Rect(slider, "Fill Area"));
        var fill = Stretch(UITestScene.Rect(fillArea, "Fill"));
        var handleArea = Stretch(UITestScene.Rect(slider, "Handle Slide Area"));
        var handle = UITestScene.Add<Image>(handleArea, "Handle", new Vector2(20, 40));
        slider.FillRect = fill;
        slider.HandleRect = handle.RectTransform;
        slider.Direction = direction;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        return slider;
    }

    private static RectTransform Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        return rt;
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, -100f, 2.5f)]
    [InlineData(SliderDirection.LeftToRight, 190f, 9.75f)]
    [InlineData(SliderDirection.RightToLeft, -100f, 7.5f)]
    public void A_press_sets_the_value_under_the_pointer(SliderDirection direction, float offsetX, float expected)
    {
        var slider = MakeSlider(direction);
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);

        _f.Drag(Centre + new Vector2(offsetX, 0));

        Assert.Equal(expected, slider.Value, 3);
        Assert.Equal([expected], heard);
    }

    [Fact]
    public void Dragging_follows_the_pointer_from_the_first_pixel_and_moves_fill_and_handle()
    {
        var slider = MakeSlider();
        slider.WholeNumbers = true;

        _f.Drag(Centre + new Vector2(-200, 0), Centre + new Vector2(-196, 0), Centre + new Vector2(38, 0));

        Assert.Equal(6f, slider.Value);
        Assert.Equal(new Vector2(0.6f, 1f), slider.FillRect!.AnchorMax);
        Assert.Equal(0.6f, slider.HandleRect!.AnchorMin.X, 5);

        _f.Drag(Centre, Centre + new Vector2(500, 0));   // dragged past the end: clamped
        Assert.Equal(10f, slider.Value);
    }

    [Fact]
    public void Values_are_clamped_and_set_without_notify_stays_silent()
    {
        var slider = MakeSlider();
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);

        slider.Value = 42;
        slider.SetValueWithoutNotify(-3);
        slider.Value = float.NaN;

        Assert.Equal([10f], heard);
        Assert.Equal(0f, slider.Value);
        Assert.Equal(0f, slider.NormalizedValue);
    }

    [Fact]
    public void Arrows_along_the_axis_step_a_tenth_of_the_range()
    {
        var slider = MakeSlider();
        slider.Value = 5;
        _f.Harness.Step();
        slider.Select();

        _f.Harness.Backend.TapKey(Kestrune.Platform.Input.Key.Right);
        _f.Harness.Step(2);

        Assert.Equal(6f, slider.Value, 4);
    }
}
