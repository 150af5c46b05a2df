using System.Numerics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;
using Kestrune.Platform.UI;

namespace Kestrune.Platform.Tests.UI;

[Collection("Engine")]
public sealed class RectTransformTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public RectTransformTests() => _h.Start();

    public void Dispose() => _h.Dispose();

    // Parent 400 x 200 with its pivot at the centre: its rect runs from (-200, -100) to (200, 100).
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Table => new()
    {
        { "centre anchored", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(10, 20), new(-50, -25, 100, 50), new(210, 120) },
        { "bottom-left pivot", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 0f), new(100, 50), Vector2.Zero, new(0, 0, 100, 50), new(200, 100) },
        { "top-right corner", new(1f, 1f), new(1f, 1f), new(1f, 1f), new(80, 40), Vector2.Zero, new(-80, -40, 80, 40), new(400, 200) },
        { "stretched full", new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(-200, -100, 400, 200), new(200, 100) },
        { "stretched with inset", new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), new(-20, -40), Vector2.Zero, new(-190, -80, 380, 160), new(200, 100) },
        { "stretched horizontally", new(0f, 0.5f), new(1f, 0.5f), new(0.5f, 0f), new(0, 30), new(0, 5), new(-200, 0, 400, 30), new(200, 105) },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Anchors_pivot_and_size_give_rect_and_world_position(string _, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 sizeDelta, Vector2 anchored, Rect expectedRect, Vector2 expectedWorld)
    {
        var parent = new SceneObject("parent").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(400, 200);
        parent.Position = new Vector3(200, 100, 0);
        var child = UITestScene.Rect(parent, "child");
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.SizeDelta = sizeDelta;
        child.AnchoredPosition = anchored;

        Assert.Equal(expectedRect, child.Rect);
        Assert.Equal(expectedWorld, new Vector2(child.Position.X, child.Position.Y));
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        var origin = expectedWorld + expectedRect.Min;
        Assert.Equal(new Vector3(origin, 0), corners[0]);
        Assert.Equal(new Vector3(origin + expectedRect.Size, 0), corners[2]);
    }

    [Fact]
    public void A_parent_that_changes_size_moves_and_stretches_its_children()
    {
        var parent = new SceneObject("parent").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(100, 100);
        var child = UITestScene.Rect(parent, "child");
        child.AnchorMin = new Vector2(1, 0);
        child.AnchorMax = new Vector2(1, 1);
        child.SizeDelta = new Vector2(10, 0);
        Assert.Equal(new Rect(-5, -50, 10, 100), child.Rect);
        Assert.Equal(50f, child.LocalPosition.X);

        parent.SizeDelta = new Vector2(300, 40);

        Assert.Equal(new Rect(-5, -20, 10, 40), child.Rect);
        Assert.Equal(150f, child.LocalPosition.X);
    }

    [Fact]
    public void Offsets_move_the_corners_and_keep_the_other_corner()
    {
        var parent = new SceneObject("parent").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(200, 200);
        var child = UITestScene.Rect(parent, "child");
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);

        Assert.Equal(new Rect(-80, -70, 160, 140), child.Rect);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        Assert.Equal(new Vector2(-40, -60), child.SizeDelta);
    }

    [Fact]
    public void Setting_local_position_sets_the_anchored_position()
    {
        var parent = new SceneObject("parent").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(100, 100);
        var child = UITestScene.Rect(parent, "child");
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        child.LocalPosition = new Vector3(-40, -30, 2);
        Assert.Equal(new Vector2(10, 20), child.AnchoredPosition);
        Assert.Equal(2f, child.AnchoredPosition3D.Z);
    }

    [Fact]
    public void A_plain_object_becomes_a_ui_object_keeping_its_place_and_children()
    {
        var parent = new SceneObject("parent");
        var obj = new SceneObject("obj");
        obj.Transform.SetParent(parent.Transform);
        obj.Transform.LocalPosition = new Vector3(3, 4, 5);
        var kid = new SceneObject("kid");
        kid.Transform.SetParent(obj.Transform);

        var image = obj.AddComponent<Image>();

        var rt = Assert.IsType<RectTransform>(obj.Transform);
        Assert.Same(rt, image.RectTransform);
        Assert.Same(parent.Transform, rt.Parent);
        Assert.Same(rt, parent.Transform.GetChild(0));
        Assert.Same(rt, kid.Transform.Parent);
        Assert.Equal(new Vector3(3, 4, 5), rt.LocalPosition);
    }

    [Fact]
    public void Screen_point_converts_to_a_local_point_in_a_rotated_scaled_rectangle()
    {
        var rt = new SceneObject("r").AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(100, 50);
        rt.Position = new Vector3(300, 200, 0);
        rt.LocalScale = new Vector3(2, 2, 1);
        rt.LocalEulerAngles = new Vector3(0, 0, 90);

        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(300, 260), null, out var local));
        Assert.Equal(30f, local.X, 3);
        Assert.Equal(0f, local.Y, 3);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(300, 260)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(400, 200)));
    }
}
