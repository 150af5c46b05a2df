using System.Numerics;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;

namespace Kestrune.Platform.Tests.UI.Controls;

[Collection("Engine")]
public sealed class ScrollRectTests : IDisposable
{
    private static readonly Vector2 Centre = ControlsFixture.Centre;
    private readonly ControlsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A 200 × 200 viewport at the centre scrolling a content column of the height, its top at the viewport's top.</summary>
    private ScrollRect View(ScrollMovementType movement, float contentHeight = 600)
    {
        var viewport = UITestScene.Add<Image>(_f.Canvas, "Viewport", new Vector2(200, 200));
        viewport.SceneObject.AddComponent<RectMask2D>();
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        var content = UITestScene.Add<Image>(viewport, "Content", new Vector2(200, contentHeight));
        var rt = content.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = Vector2.Zero;
        scroll.Content = rt;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        return scroll;
    }

    private static Vector2 Up(float pixels) => Centre + new Vector2(0, pixels);

    [Fact]
    public void A_clamped_view_stops_the_content_at_the_edge()
    {
        var scroll = View(ScrollMovementType.Clamped);

        _f.Drag(Centre, Up(20), Up(520), Up(1020));

        Assert.Equal(400f, scroll.Content!.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void An_elastic_view_resists_past_the_edge_and_springs_back_after_the_release()
    {
        var scroll = View(ScrollMovementType.Elastic);
        scroll.Inertia = false;

        _f.Harness.Step();
        _f.Harness.Backend.QueueInput(s =>
        {
            s.SetMousePosition(_f.Screen(Centre));
            s.SetMouseButton(0, true);
        });
        foreach (var y in new[] { 20f, 520f, 1020f })
        {
            var p = _f.Screen(Up(y));
            _f.Harness.Backend.QueueInput(s => s.SetMousePosition(p));
        }
        _f.Harness.Step(4);
        var stretched = scroll.Content!.AnchoredPosition.Y;

        _f.Harness.Backend.QueueInput(s => s.SetMouseButton(0, false));
        _f.Harness.Step(6);
        var returning = scroll.Content.AnchoredPosition.Y;
        _f.Harness.Step(90);

        // 600 over the edge of a 200 view: 400 + (1 - 1 / (600 × 0.55 / 200 + 1)) × 200.
        Assert.Equal(524.5283f, stretched, 2);
        Assert.InRange(returning, 400.5f, stretched - 1);
        Assert.Equal(400f, scroll.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_released_fling_glides_on_slowing_down_until_stopped()
    {
        var scroll = View(ScrollMovementType.Elastic, contentHeight: 5000);

        _f.Harness.Step();
        _f.Harness.Backend.QueueInput(s =>
        {
            s.SetMousePosition(_f.Screen(Centre));
            s.SetMouseButton(0, true);
        });
        for (var y = 20f; y <= 200f; y += 30f)
        {
            var p = _f.Screen(Up(y));
            _f.Harness.Backend.QueueInput(s => s.SetMousePosition(p));
        }
        _f.Harness.Backend.QueueInput(s => s.SetMouseButton(0, false));
        _f.Harness.Step(8);
        var released = scroll.Content!.AnchoredPosition.Y;
        var speedAtRelease = scroll.Velocity.Y;

        _f.Harness.Step(30);
        var glided = scroll.Content.AnchoredPosition.Y;
        var speedLater = scroll.Velocity.Y;
        scroll.StopMovement();
        _f.Harness.Step(5);

        Assert.True(speedAtRelease > 1000f, $"speed at release {speedAtRelease}");
        Assert.True(glided > released + 100f, $"glided from {released} to {glided}");
        Assert.InRange(speedLater, 1f, speedAtRelease * 0.5f);
        Assert.Equal(glided, scroll.Content.AnchoredPosition.Y, 3);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Setting_the_normalised_position_moves_the_content_and_the_change_is_announced()
    {
        var scroll = View(ScrollMovementType.Elastic);
        var heard = new List<Vector2>();
        _f.Harness.Step();
        scroll.OnValueChanged.AddListener(heard.Add);

        scroll.VerticalNormalizedPosition = 0.25f;
        _f.Harness.Step();
        _f.Harness.Step();

        Assert.Equal(300f, scroll.Content!.AnchoredPosition.Y, 3);
        Assert.Equal([new Vector2(0f, 0.25f)], heard);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_and_up_shows_what_is_above()
    {
        var scroll = View(ScrollMovementType.Clamped);
        scroll.ScrollSensitivity = 10f;
        scroll.VerticalNormalizedPosition = 0.5f;
        _f.Harness.Step();

        _f.Harness.Backend.QueueInput(s => s.SetMousePosition(_f.Screen(Centre)));
        _f.Harness.Backend.QueueInput(s => s.AddScroll(2));
        _f.Harness.Step(2);

        Assert.Equal(180f, scroll.Content!.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_scrollbar_follows_the_content_and_moves_it()
    {
        var scroll = View(ScrollMovementType.Clamped);
        var bar = _f.Control<Scrollbar>("Bar", new Vector2(20, 200), new Vector2(110, 0));
        var handle = UITestScene.Add<Image>(bar, "Handle", Vector2.Zero);
        bar.HandleRect = handle.RectTransform;
        bar.Direction = SliderDirection.BottomToTop;
        scroll.VerticalScrollbar = bar;
        _f.Harness.Step(2);

        Assert.Equal(1f / 3f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);
        bar.Value = 0f;
        Assert.Equal(400f, scroll.Content!.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Dragging_on_a_button_in_the_list_scrolls_and_does_not_click_it()
    {
        var scroll = View(ScrollMovementType.Clamped);
        scroll.Inertia = false;
        var item = _f.Control<Button>("Item", new Vector2(200, 50), parent: scroll.Content!.SceneObject.GetComponent<Image>());
        item.RectTransform.AnchorMin = item.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        item.RectTransform.Pivot = new Vector2(0.5f, 1f);
        item.RectTransform.AnchoredPosition = new Vector2(0, -75);   // under the viewport's centre
        var clicks = 0;
        item.OnClick.AddListener(() => clicks++);

        _f.Drag(Centre, Up(20), Up(60));
        _f.Click(Up(40));   // where the item is now

        Assert.Equal(40f, scroll.Content.AnchoredPosition.Y, 3);
        Assert.Equal(1, clicks);   // only the plain click after the drag
    }
}
