using System.Numerics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Testing;
using Kestrune.Platform.UI;

namespace Kestrune.Platform.Tests.UI;

[Collection("Engine")]
public sealed class LayoutTests : IDisposable
{
    private readonly EngineHarness _h = new();
    private readonly Canvas _canvas;

    public LayoutTests()
    {
        _h.Backend.ScreenWidth = 800;
        _h.Backend.ScreenHeight = 600;
        _h.Start();
        _canvas = UITestScene.Canvas();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>A child's rectangle in its parent's space with the parent's top-left corner at 0 and y down, as layouts think.</summary>
    private static Rect FromTopLeft(RectTransform child)
    {
        var parent = (RectTransform)child.Parent!;
        var p = child.LocalPosition;
        var r = child.Rect;
        var left = p.X + r.X - parent.Rect.X;
        var top = parent.Rect.YMax - (p.Y + r.YMax);
        return new Rect(left, top, r.Width, r.Height);
    }

    private (T Group, RectTransform[] Children) Group<T>(Vector2 size, params Vector2[] childSizes) where T : LayoutGroup, new()
    {
        var group = UITestScene.Add<T>(_canvas, "group", size);
        var children = childSizes.Select((s, i) =>
        {
            var child = UITestScene.Rect(group, "c" + i);
            var element = child.SceneObject.AddComponent<LayoutElement>();
            element.MinWidth = s.X / 2;
            element.PreferredWidth = s.X;
            element.MinHeight = s.Y / 2;
            element.PreferredHeight = s.Y;
            return child;
        }).ToArray();
        return (group, children);
    }

    [Fact]
    public void Horizontal_group_places_preferred_sizes_and_shares_spare_width_when_forced_to_expand()
    {
        var (group, c) = Group<HorizontalLayoutGroup>(new Vector2(400, 100), new Vector2(100, 50), new Vector2(60, 30));
        group.Spacing = 10;
        group.Padding = new RectOffset(5, 5, 10, 10);
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        _h.Step();

        Assert.Equal(new Rect(5, 10, 100, 50), FromTopLeft(c[0]));
        Assert.Equal(new Rect(115, 10, 60, 30), FromTopLeft(c[1]));

        group.ChildForceExpandWidth = true;
        _h.Step();
        // 400 - 10 padding - 10 spacing - 160 preferred = 220 spare, 110 each.
        Assert.Equal(new Rect(5, 10, 210, 50), FromTopLeft(c[0]));
        Assert.Equal(new Rect(225, 10, 170, 30), FromTopLeft(c[1]));
    }

    [Fact]
    public void Vertical_group_shrinks_children_towards_their_minimum_when_space_is_short()
    {
        var (group, c) = Group<VerticalLayoutGroup>(new Vector2(100, 60), new Vector2(50, 60), new Vector2(50, 60));
        group.ChildForceExpandHeight = false;
        _h.Step();

        // Minimum 60 total, preferred 120: 60 available is all minimum.
        Assert.Equal(new Rect(0, 0, 100, 30), FromTopLeft(c[0]));
        Assert.Equal(new Rect(0, 30, 100, 30), FromTopLeft(c[1]));
        Assert.Equal(60f, group.MinHeight);
        Assert.Equal(120f, group.PreferredHeight);
    }

    [Fact]
    public void Child_alignment_places_an_uncontrolled_child()
    {
        var (group, c) = Group<VerticalLayoutGroup>(new Vector2(200, 200), new Vector2(50, 50));
        group.ChildControlWidth = group.ChildControlHeight = false;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        c[0].SizeDelta = new Vector2(40, 20);
        group.ChildAlignment = TextAnchor.LowerRight;
        _h.Step();

        Assert.Equal(new Rect(160, 180, 40, 20), FromTopLeft(c[0]));
    }

    [Fact]
    public void Inactive_and_ignored_children_take_no_place()
    {
        var (group, c) = Group<HorizontalLayoutGroup>(new Vector2(400, 100), new Vector2(50, 50), new Vector2(50, 50), new Vector2(50, 50));
        group.ChildForceExpandWidth = false;
        c[0].SceneObject.SetActive(false);
        c[1].SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        _h.Step();

        Assert.Equal(0f, FromTopLeft(c[2]).X);
    }

    [Theory]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, 2, 110f, 0f)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, 2, 0f, 110f)]
    [InlineData(GridCorner.LowerRight, GridAxis.Horizontal, 2, 0f, 110f)]
    public void Grid_fills_cells_from_its_start_corner(GridCorner corner, GridAxis axis, int columns, float secondX, float secondY)
    {
        var grid = UITestScene.Add<GridLayoutGroup>(_canvas, "grid", new Vector2(210, 210));
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        var cells = Enumerable.Range(0, 4).Select(i => UITestScene.Rect(grid, "cell" + i)).ToArray();
        _h.Step();

        Assert.Equal(new Vector2(100, 100), cells[1].Rect.Size);
        var second = FromTopLeft(cells[1]);
        Assert.Equal(new Vector2(secondX, secondY), new Vector2(second.X, second.Y));
    }

    [Fact]
    public void Content_size_fitter_sizes_a_label_to_its_text_and_follows_changes()
    {
        var label = UITestScene.Add<Label>(_canvas, "label", new Vector2(10, 10));
        label.FontSize = 10;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.Text = "abcd";
        var fitter = label.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        _h.Step();
        Assert.Equal(new Vector2(20, 12), label.RectTransform.Rect.Size);

        label.Text = "abcdefgh";
        _h.Step();
        Assert.Equal(new Vector2(40, 12), label.RectTransform.Rect.Size);
    }

    [Fact]
    public void Nested_groups_report_their_sizes_to_a_fitter()
    {
        var outer = UITestScene.Add<VerticalLayoutGroup>(_canvas, "outer", new Vector2(10, 10));
        outer.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 3; i++)
        {
            var row = UITestScene.Rect(outer, "row" + i);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 20 + i;
        }
        outer.Spacing = 5;
        _h.Step();

        Assert.Equal(20 + 21 + 22 + 10, outer.RectTransform.Rect.Height);
    }

    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 2f, 200f, 100f)]
    [InlineData(AspectMode.HeightControlsWidth, 2f, 200f, 100f)]
    [InlineData(AspectMode.FitInParent, 1f, 300f, 300f)]
    [InlineData(AspectMode.EnvelopeParent, 1f, 400f, 400f)]
    public void Aspect_ratio_fitter_keeps_the_ratio(AspectMode mode, float ratio, float width, float height)
    {
        var parent = UITestScene.Rect(_canvas, "parent");
        parent.SizeDelta = new Vector2(400, 300);
        var child = UITestScene.Rect(parent, "child");
        child.SizeDelta = mode == AspectMode.HeightControlsWidth ? new Vector2(10, 100) : new Vector2(200, 10);
        var fitter = child.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = ratio;
        fitter.AspectMode = mode;
        _h.Step();

        Assert.Equal(new Vector2(width, height), child.Rect.Size);
    }

    [Fact]
    public void A_settled_layout_does_not_run_again_on_a_still_frame()
    {
        var (group, _) = Group<HorizontalLayoutGroup>(new Vector2(400, 100), new Vector2(100, 50), new Vector2(60, 30));
        _h.Step(2);
        var epoch = LayoutEpoch.Current;
        _h.Step(3);
        Assert.Equal(epoch, LayoutEpoch.Current);
        Assert.False(_canvas.NeedsBatch);
        group.Spacing = 3;
        Assert.NotEqual(epoch, LayoutEpoch.Current);
    }
}
