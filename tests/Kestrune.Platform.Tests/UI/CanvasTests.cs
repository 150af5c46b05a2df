using System.Numerics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Testing;
using Kestrune.Platform.UI;

namespace Kestrune.Platform.Tests.UI;

[Collection("Engine")]
public sealed class CanvasTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public CanvasTests() => _h.Start();

    public void Dispose() => _h.Dispose();

    private IReadOnlyList<RenderItem> Frame()
    {
        _h.Step();
        return _h.Backend.LastFrame!.Items;
    }

    private IEnumerable<RenderItem> ItemsOf(string owner) => Frame().Where(i => i.Owner == owner);

    [Theory]
    [InlineData(800, 600, 0f, 1f)]
    [InlineData(1600, 1200, 0f, 2f)]
    [InlineData(1600, 600, 0f, 2f)]
    [InlineData(1600, 600, 1f, 1f)]
    [InlineData(1600, 600, 0.5f, 1.41421354f)]
    public void Scaler_matches_the_reference_resolution(int width, int height, float match, float expectedScale)
    {
        _h.Backend.ScreenWidth = width;
        _h.Backend.ScreenHeight = height;
        var canvas = UITestScene.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        scaler.MatchWidthOrHeight = match;

        _h.Step();

        Assert.Equal(expectedScale, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(width / expectedScale, height / expectedScale), canvas.RectTransform.Rect.Size);
        Assert.Equal(new Vector3(width / 2f, height / 2f, 0), canvas.RectTransform.Position);
    }

    [Fact]
    public void Overlay_world_position_is_the_screen_position_and_items_are_in_top_left_pixels()
    {
        _h.Backend.ScreenWidth = 800;
        _h.Backend.ScreenHeight = 600;
        var canvas = UITestScene.Canvas();
        var image = UITestScene.Add<Image>(canvas, "img", new Vector2(100, 50));
        image.RectTransform.AnchorMin = image.RectTransform.AnchorMax = Vector2.Zero;
        image.RectTransform.Pivot = Vector2.Zero;
        image.RectTransform.AnchoredPosition = new Vector2(10, 20);
        image.Color = Color.Red;

        var item = Assert.Single(ItemsOf("img"));

        Assert.Equal(new Vector3(10, 20, 0), image.RectTransform.Position);
        Assert.True(item.ScreenSpace);
        Assert.Equal(new Vector2(60, 600 - 45), item.Position);
        Assert.Equal(new Vector2(100, 50), item.Size);
        Assert.Equal(Color.Red, item.Color);
    }

    [Fact]
    public void A_camera_canvas_sits_in_front_of_its_camera_and_maps_screen_points_through_it()
    {
        _h.Backend.ScreenWidth = 800;
        _h.Backend.ScreenHeight = 600;
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = 3;
        camera.Transform.Position = new Vector3(10, 20, -10);
        var canvas = UITestScene.Canvas("ui");
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 5;
        var button = UITestScene.Add<Image>(canvas, "button", new Vector2(100, 50), new Vector2(200, 100));
        var overlay = UITestScene.Canvas("overlay");
        UITestScene.Add<Image>(overlay, "plain", new Vector2(100, 50), new Vector2(200, 100));

        var items = Frame();

        // 600 pixels are 6 world units: the canvas is 8 x 6 units centred on the camera, 5 units in front.
        Assert.Equal(new Vector3(10, 20, -5), canvas.RectTransform.Position);
        Assert.Equal(0.01f, canvas.RectTransform.LossyScale.X, 5);
        Assert.Same(camera, canvas.EventCamera);
        var screen = new Vector2(600, 400);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(button.RectTransform, screen, camera, out var local));
        Assert.Equal(Vector2.Zero, local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(button.RectTransform, screen + new Vector2(40, 0), camera));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(button.RectTransform, screen + new Vector2(60, 0), camera));
        // Drawn at the same pixels as the same element on an overlay, and before the overlays.
        var drawn = items.Single(i => i.Owner == "button");
        var plain = items.Single(i => i.Owner == "plain");
        Assert.Equal(plain.Position.X, drawn.Position.X, 3);
        Assert.Equal(plain.Position.Y, drawn.Position.Y, 3);
        Assert.Equal(plain.Size.X, drawn.Size.X, 3);
        Assert.True(items.ToList().IndexOf(drawn) < items.ToList().IndexOf(plain));
        Assert.True(canvas.RenderOrder < overlay.RenderOrder);
    }

    [Fact]
    public void Canvases_draw_after_the_world_in_sort_order_and_children_in_hierarchy_order()
    {
        var world = new SceneObject("world").AddComponent<SpriteRenderer>();
        world.SortingOrder = 1000;
        var high = UITestScene.Canvas("high", sortingOrder: 5);
        var low = UITestScene.Canvas("low", sortingOrder: -5);
        UITestScene.Add<Image>(high, "h1", new Vector2(10, 10));
        UITestScene.Add<Image>(low, "l1", new Vector2(10, 10));
        var l2 = UITestScene.Add<Image>(low, "l2", new Vector2(10, 10));
        UITestScene.Add<Image>(l2, "l2child", new Vector2(10, 10));
        UITestScene.Add<Image>(low, "l3", new Vector2(10, 10));

        var owners = Frame().Select(i => i.Owner).ToArray();

        Assert.Equal(["world", "l1", "l2", "l2child", "l3", "h1"], owners);
        Assert.Equal([0, 1, 2, 3], low.Graphics.Select(g => g.Depth));
        Assert.True(low.RenderOrder < high.RenderOrder);
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_draws_at_its_own_order()
    {
        var root = UITestScene.Canvas("root");
        var popup = UITestScene.Add<Canvas>(root, "popup", new Vector2(50, 50));
        popup.OverrideSorting = true;
        popup.SortingOrder = 10;
        UITestScene.Add<Image>(popup, "inPopup", new Vector2(10, 10));
        UITestScene.Add<Image>(root, "after", new Vector2(10, 10));
        var other = UITestScene.Canvas("other", sortingOrder: 3);
        UITestScene.Add<Image>(other, "inOther", new Vector2(10, 10));

        Assert.Equal(["after", "inOther", "inPopup"], Frame().Select(i => i.Owner));

        popup.OverrideSorting = false;
        Assert.Equal(["inPopup", "after", "inOther"], Frame().Select(i => i.Owner));
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_unless_a_group_ignores_its_parents()
    {
        var canvas = UITestScene.Canvas();
        var panel = UITestScene.Add<Image>(canvas, "panel", new Vector2(100, 100));
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UITestScene.Add<Image>(panel, "inner", new Vector2(50, 50));
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var free = UITestScene.Add<Image>(panel, "free", new Vector2(50, 50));
        var freeGroup = free.SceneObject.AddComponent<CanvasGroup>();
        freeGroup.Alpha = 0.8f;
        freeGroup.IgnoreParentGroups = true;

        var items = Frame();

        Assert.Equal(0.5f, items.Single(i => i.Owner == "panel").Color.A);
        Assert.Equal(0.25f, items.Single(i => i.Owner == "inner").Color.A);
        Assert.Equal(0.8f, items.Single(i => i.Owner == "free").Color.A);
    }

    [Fact]
    public void Inactive_objects_and_disabled_graphics_draw_nothing()
    {
        var canvas = UITestScene.Canvas();
        var a = UITestScene.Add<Image>(canvas, "a", new Vector2(10, 10));
        var b = UITestScene.Add<Image>(canvas, "b", new Vector2(10, 10));
        UITestScene.Add<Image>(b, "bChild", new Vector2(10, 10));
        Assert.Equal(3, Frame().Count);

        a.Enabled = false;
        b.SceneObject.SetActive(false);

        Assert.Empty(Frame());
        Assert.Equal(-1, a.Depth);
    }

    [Fact]
    public void Sliced_image_keeps_its_corners_and_stretches_the_middle()
    {
        var texture = Texture2D.Solid(30, 30, 255, 255, 255);
        var sprite = new Sprite(texture, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 10, 10, 10));
        var canvas = UITestScene.Canvas();
        var image = UITestScene.Add<Image>(canvas, "button", new Vector2(200, 60));
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;

        var quads = ItemsOf("button").ToArray();

        Assert.Equal(9, quads.Length);
        Assert.Equal(new Vector2(10, 10), quads[0].Size);
        Assert.Equal(new Rect(0, 20, 10, 10), quads[0].Source);
        Assert.Equal(new Vector2(180, 40), quads[4].Size);
        Assert.Equal(new Rect(10, 10, 10, 10), quads[4].Source);
        Assert.Equal(new Rect(20, 0, 10, 10), quads[8].Source);
        Assert.All(quads, q => Assert.Same(texture, q.Texture));

        image.FillCenter = false;
        Assert.Equal(8, ItemsOf("button").Count());
    }

    [Fact]
    public void A_rect_mask_clips_its_children_with_a_scissor_rectangle()
    {
        _h.Backend.ScreenWidth = 800;
        _h.Backend.ScreenHeight = 600;
        var canvas = UITestScene.Canvas();
        var viewport = UITestScene.Add<Image>(canvas, "viewport", new Vector2(200, 100));
        viewport.SceneObject.AddComponent<RectMask2D>();
        UITestScene.Add<Image>(viewport, "content", new Vector2(400, 400));

        var items = Frame();

        Assert.False(items.Single(i => i.Owner == "viewport").Clipped);
        var content = items.Single(i => i.Owner == "content");
        Assert.True(content.Clipped);
        Assert.Equal(new Rect(300, 250, 200, 100), content.ClipRect);
    }

    [Fact]
    public void A_still_canvas_is_not_batched_again_and_a_change_is()
    {
        var canvas = UITestScene.Canvas();
        var image = UITestScene.Add<Image>(canvas, "img", new Vector2(10, 10));
        _h.Step();
        var meshBefore = image.GetMesh();
        _h.Step();
        Assert.False(canvas.NeedsBatch);

        image.Color = Color.Blue;
        Assert.True(canvas.NeedsBatch);
        Assert.Equal(Color.Blue, ItemsOf("img").Single().Color);
        Assert.Same(meshBefore, image.GetMesh());
    }

    [Fact]
    public void Cross_fade_tints_over_time_on_top_of_the_colour()
    {
        var canvas = UITestScene.Canvas();
        var image = UITestScene.Add<Image>(canvas, "img", new Vector2(10, 10));
        image.Color = new Color(1, 1, 1, 0.5f);
        _h.Step();

        image.CrossFadeColor(new Color(0, 0, 0, 1), 0.1f, ignoreTimeScale: true, useAlpha: true);
        _h.Step(3);
        var mid = ItemsOf("img").Single().Color;
        _h.Step(10);
        var end = ItemsOf("img").Single().Color;

        Assert.InRange(mid.R, 0.01f, 0.99f);
        Assert.Equal(new Color(0, 0, 0, 0.5f), end);
    }

    [Fact]
    public void A_graphic_whose_mesh_throws_is_logged_once_and_draws_nothing()
    {
        var canvas = UITestScene.Canvas();
        UITestScene.Add<ThrowingGraphic>(canvas, "bad", new Vector2(10, 10));
        UITestScene.Add<Image>(canvas, "good", new Vector2(10, 10));

        Assert.Equal(["good"], Frame().Select(i => i.Owner));
        _h.Step(5);
        Assert.Single(_h.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Error), e => e.Contains("mesh fill failed"));
    }

    private sealed class ThrowingGraphic : Graphic
    {
        protected override void OnPopulateMesh(GraphicMesh mesh) => throw new InvalidOperationException("mesh fill failed");
    }
}
