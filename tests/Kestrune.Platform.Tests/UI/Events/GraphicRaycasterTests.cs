using System.Numerics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Testing;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Events;

namespace Kestrune.Platform.Tests.UI.Events;

[Collection("Engine")]
public sealed class GraphicRaycasterTests : IDisposable
{
    private static readonly Vector2 Centre = new(640, 360);

    private readonly EngineHarness _h = new();
    private readonly EventSystem _system;

    public GraphicRaycasterTests()
    {
        _h.Start();
        _system = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public void Dispose() => _h.Dispose();

    private static Canvas RaycastCanvas(string name, int sortingOrder = 0)
    {
        var canvas = UITestScene.Canvas(name, sortingOrder);
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    private string[] HitsAt(Vector2 point)
    {
        _h.Step();   // batch, so every graphic has its depth
        var results = new List<RaycastResult>();
        _system.RaycastAll(new PointerEventData(_system) { Position = point }, results);
        return results.Select(r => r.SceneObject!.Name).ToArray();
    }

    [Fact]
    public void Overlapping_canvases_answer_by_sort_order_then_by_draw_order_within_a_canvas()
    {
        var low = RaycastCanvas("Low", sortingOrder: 0);
        var high = RaycastCanvas("High", sortingOrder: 5);
        UITestScene.Add<Image>(low, "LowBack", new Vector2(200, 200));
        UITestScene.Add<Image>(low, "LowFront", new Vector2(100, 100));
        UITestScene.Add<Image>(high, "HighPanel", new Vector2(300, 300));

        Assert.Equal(["HighPanel", "LowFront", "LowBack"], HitsAt(Centre));
        Assert.Equal(["HighPanel", "LowBack"], HitsAt(Centre + new Vector2(75, 0)));
        Assert.Empty(HitsAt(Centre + new Vector2(400, 0)));
    }

    [Theory]
    [InlineData(true, new[] { "Front", "Back" })]
    [InlineData(false, new[] { "Back" })]
    public void A_canvas_group_that_does_not_block_lets_the_pointer_through_to_what_lies_below(bool blocks, string[] expected)
    {
        var canvas = RaycastCanvas("Canvas");
        UITestScene.Add<Image>(canvas, "Back", new Vector2(200, 200));
        var front = UITestScene.Add<Image>(canvas, "Front", new Vector2(200, 200));
        front.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = blocks;

        Assert.Equal(expected, HitsAt(Centre));
    }

    [Fact]
    public void A_group_above_refuses_the_whole_subtree_and_raycast_target_off_skips_one_graphic()
    {
        var canvas = RaycastCanvas("Canvas");
        var panel = UITestScene.Add<Image>(canvas, "Panel", new Vector2(400, 400));
        panel.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        UITestScene.Add<Image>(panel, "Child", new Vector2(100, 100));
        var label = UITestScene.Add<Image>(canvas, "Label", new Vector2(50, 50));
        label.RaycastTarget = false;

        Assert.Empty(HitsAt(Centre));
    }

    [Fact]
    public void A_mask_refuses_hits_outside_its_rectangle_on_the_graphics_below_it()
    {
        var canvas = RaycastCanvas("Canvas");
        var viewport = UITestScene.Add<Image>(canvas, "Viewport", new Vector2(100, 100));
        viewport.SceneObject.AddComponent<RectMask2D>();
        UITestScene.Add<Image>(viewport, "Content", new Vector2(400, 100));

        Assert.Equal(["Content", "Viewport"], HitsAt(Centre));
        Assert.Empty(HitsAt(Centre + new Vector2(150, 0)));
    }

    [Fact]
    public void An_overridden_hit_filter_decides_for_its_graphic()
    {
        var canvas = RaycastCanvas("Canvas");
        UITestScene.Add<Image>(canvas, "Back", new Vector2(200, 200));
        UITestScene.Add<LeftHalfImage>(canvas, "LeftHalf", new Vector2(200, 200));

        Assert.Equal(["LeftHalf", "Back"], HitsAt(Centre - new Vector2(50, 0)));
        Assert.Equal(["Back"], HitsAt(Centre + new Vector2(50, 0)));
    }

    [Fact]
    public void A_disabled_raycaster_or_canvas_takes_no_hits()
    {
        var canvas = RaycastCanvas("Canvas");
        UITestScene.Add<Image>(canvas, "Image", new Vector2(200, 200));
        canvas.GetComponent<GraphicRaycaster>()!.Enabled = false;
        Assert.Empty(HitsAt(Centre));

        canvas.GetComponent<GraphicRaycaster>()!.Enabled = true;
        Assert.Equal(["Image"], HitsAt(Centre));
    }

    [Fact]
    public void A_camera_canvas_is_hit_through_its_camera_and_ranks_below_an_overlay()
    {
        var camera = new SceneObject("UICamera").AddComponent<Camera>();
        var world = RaycastCanvas("World");
        world.RenderMode = RenderMode.ScreenSpaceCamera;
        world.WorldCamera = camera;
        world.SortingOrder = 50;
        UITestScene.Add<Image>(world, "WorldPanel", new Vector2(200, 200));
        var overlay = RaycastCanvas("Overlay");
        UITestScene.Add<Image>(overlay, "OverlayPanel", new Vector2(100, 100));

        _h.Step();
        var results = new List<RaycastResult>();
        _system.RaycastAll(new PointerEventData(_system) { Position = Centre }, results);

        Assert.Equal(["OverlayPanel", "WorldPanel"], results.Select(r => r.SceneObject!.Name));
        Assert.Same(camera, results[1].Module!.EventCamera);
        Assert.Null(results[0].Module!.EventCamera);
        Assert.Equal(["WorldPanel"], HitsAt(Centre + new Vector2(80, 0)));
    }

    /// <summary>Takes hits on the left half of its rectangle only, as a shaped button would.</summary>
    private sealed class LeftHalfImage : Image
    {
        public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
            RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local) && local.X < 0;
    }
}
