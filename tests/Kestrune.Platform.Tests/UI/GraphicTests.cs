using System.Numerics;
using Kestrune.Platform.Content;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Testing;
using Kestrune.Platform.UI;

namespace Kestrune.Platform.Tests.UI;

[Collection("Engine")]
public sealed class GraphicTests : IDisposable
{
    private readonly EngineHarness _h = new();
    private readonly Canvas _canvas;
    private readonly Texture2D _texture = Texture2D.Solid(100, 50, 255, 255, 255);

    public GraphicTests()
    {
        _h.Backend.ScreenWidth = 800;
        _h.Backend.ScreenHeight = 600;
        _h.Start();
        _canvas = UITestScene.Canvas();
    }

    public void Dispose() => _h.Dispose();

    private RenderItem[] ItemsOf(string owner)
    {
        _h.Step();
        return _h.Backend.LastFrame!.Items.Where(i => i.Owner == owner).ToArray();
    }

    private Image Filled(FillMethod method, int origin, float amount)
    {
        var image = UITestScene.Add<Image>(_canvas, "fill", new Vector2(200, 100));
        image.Sprite = Sprite.FromTexture(_texture);
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        return image;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 330f, 300f, 60f, 0f, 30f)]
    [InlineData(FillMethod.Horizontal, 1, 470f, 300f, 60f, 70f, 30f)]
    [InlineData(FillMethod.Vertical, 0, 400f, 335f, 200f, 0f, 100f)]
    public void Linear_fill_cuts_the_rectangle_and_the_sprite_alike(FillMethod method, int origin, float centerX, float centerY,
        float width, float sourceX, float sourceWidth)
    {
        Filled(method, origin, 0.3f);

        var item = Assert.Single(ItemsOf("fill"));

        Assert.Equal(new Vector2(centerX, centerY), item.Position);
        Assert.Equal(width, item.Size.X, 3);
        Assert.Equal(sourceX, item.Source.X, 3);
        Assert.Equal(sourceWidth, item.Source.Width, 3);
        if (method == FillMethod.Vertical)
        {
            // The bottom 30 % of the rectangle shows the bottom 30 % of the sprite: its last rows.
            Assert.Equal(30f, item.Size.Y, 3);
            Assert.Equal(35f, item.Source.Y, 3);
            Assert.Equal(15f, item.Source.Height, 3);
        }
    }

    [Theory]
    // The fill follows the angle, so only turns that meet the rectangle symmetrically cover that share of its area.
    [InlineData(FillMethod.Radial360, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, 0.75f, 0.75f)]
    [InlineData(FillMethod.Radial90, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial180, 0.5f, 0.5f)]
    public void Radial_fill_covers_the_swept_share_of_the_rectangle(FillMethod method, float amount, float share)
    {
        Filled(method, 0, amount);

        var item = Assert.Single(ItemsOf("fill"));

        Assert.Equal(RenderItemKind.Triangles, item.Kind);
        var v = item.Vertices!;
        var area = 0f;
        for (var i = 0; i < v.Length; i += 3)
        {
            var a = v[i].Position;
            var b = v[i + 1].Position;
            var c = v[i + 2].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        Assert.Equal(share * 200 * 100, area, 1);
        Assert.All(v, p => Assert.InRange(p.Position.X, 300 - 1e-3, 500 + 1e-3));
    }

    [Fact]
    public void A_filled_image_without_a_sprite_fills_in_plain_colour()
    {
        var image = Filled(FillMethod.Radial360, 0, 0.5f);
        image.Sprite = null;

        var item = Assert.Single(ItemsOf("fill"));

        Assert.Equal(RenderItemKind.Triangles, item.Kind);
        Assert.Null(item.Texture);
    }

    [Fact]
    public void An_empty_fill_draws_nothing_and_a_full_fill_one_quad()
    {
        var image = Filled(FillMethod.Radial360, 0, 0f);
        Assert.Empty(ItemsOf("fill"));
        image.FillAmount = 1f;
        Assert.Equal(RenderItemKind.Quad, Assert.Single(ItemsOf("fill")).Kind);
    }

    [Fact]
    public void Preserve_aspect_centres_the_sprite_at_its_own_ratio()
    {
        var image = UITestScene.Add<Image>(_canvas, "img", new Vector2(200, 200));
        image.Sprite = Sprite.FromTexture(_texture);
        image.PreserveAspect = true;

        var item = Assert.Single(ItemsOf("img"));

        Assert.Equal(new Vector2(200, 100), item.Size);
        Assert.Equal(new Vector2(400, 300), item.Position);
    }

    [Fact]
    public void Tiled_image_repeats_the_sprite_and_cuts_the_last_tiles()
    {
        var image = UITestScene.Add<Image>(_canvas, "tiles", new Vector2(250, 50));
        image.Sprite = Sprite.FromTexture(_texture);
        image.Type = ImageType.Tiled;

        var items = ItemsOf("tiles");

        Assert.Equal(3, items.Length);
        Assert.Equal(new Vector2(50, 50), items[2].Size);
        Assert.Equal(new Rect(0, 0, 50, 50), items[2].Source);
    }

    [Fact]
    public void A_tiny_tile_over_a_huge_rectangle_stays_bounded()
    {
        var image = UITestScene.Add<Image>(_canvas, "tiles", new Vector2(100000, 100000));
        image.Sprite = Sprite.FromTexture(Texture2D.Solid(1, 1, 255, 255, 255));
        image.Type = ImageType.Tiled;

        Assert.InRange(ItemsOf("tiles").Length, 1, Image.MaximumTiles + 2 * 64);
    }

    [Fact]
    public void Raw_image_shows_its_uv_rectangle()
    {
        var raw = UITestScene.Add<RawImage>(_canvas, "raw", new Vector2(100, 100));
        raw.Texture = _texture;
        raw.UvRect = new Rect(0.5f, 0f, 0.5f, 0.5f);

        Assert.Equal(new Rect(50, 25, 50, 25), Assert.Single(ItemsOf("raw")).Source);
    }

    [Fact]
    public void Material_offset_scrolls_the_shown_region_without_touching_the_image()
    {
        var image = UITestScene.Add<Image>(_canvas, "scroll", new Vector2(100, 50));
        image.Sprite = Sprite.FromTexture(_texture);
        var material = new Material();
        image.Material = material;
        Assert.Equal(0f, Assert.Single(ItemsOf("scroll")).Source.X);

        material.MainTextureOffset = new Vector2(0.25f, 0);

        Assert.Equal(25f, Assert.Single(ItemsOf("scroll")).Source.X);
    }

    [Fact]
    public void A_mask_clips_children_and_may_hide_its_own_graphic()
    {
        var panel = UITestScene.Add<Image>(_canvas, "panel", new Vector2(100, 100));
        var mask = panel.SceneObject.AddComponent<Mask>();
        var child = UITestScene.Add<Image>(panel, "child", new Vector2(300, 300));
        var free = UITestScene.Add<Image>(panel, "free", new Vector2(300, 300));
        free.Maskable = false;

        Assert.True(ItemsOf("child").Single().Clipped);
        Assert.False(ItemsOf("free").Single().Clipped);
        Assert.Single(ItemsOf("panel"));

        mask.ShowMaskGraphic = false;
        Assert.Empty(ItemsOf("panel"));
        Assert.Equal(new Rect(350, 250, 100, 100), ItemsOf("child").Single().ClipRect);
        Assert.True(child.Raycast(new Vector2(400, 300), null));
        Assert.False(child.Raycast(new Vector2(520, 300), null));
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_makes_graphics_refuse_raycasts_unless_a_lower_group_ignores_it()
    {
        var panel = UITestScene.Add<Image>(_canvas, "panel", new Vector2(100, 100));
        panel.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var inner = UITestScene.Add<Image>(panel, "inner", new Vector2(50, 50));
        var free = UITestScene.Add<Image>(panel, "free", new Vector2(50, 50));
        free.SceneObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;

        Assert.False(inner.Raycast(new Vector2(400, 300), null));
        Assert.True(free.Raycast(new Vector2(400, 300), null));
    }

    [Fact]
    public void Label_lays_out_with_the_font_and_draws_runs_in_screen_pixels()
    {
        var label = UITestScene.Add<Label>(_canvas, "label", new Vector2(200, 100));
        label.Font = DemoFont.Font;
        label.FontSize = 20;
        label.Alignment = TextAnchor.UpperLeft;
        label.Text = "你好 <color=#ff0000>World</color>";

        var items = ItemsOf("label");

        Assert.Equal(["你好 ", "World"], items.Select(i => i.Text));
        Assert.All(items, i => Assert.Same(DemoFont.Font, i.Font));
        Assert.Equal(new Color(1, 0, 0), items[1].Color);
        Assert.Equal(300f, items[0].Position.X, 3);
        Assert.Equal(300f + 40f + 532f / 2048f * 20f, items[1].Position.X, 3);
    }

    [Fact]
    public void A_distance_field_label_lays_out_like_a_label_and_marks_its_runs()
    {
        var plain = UITestScene.Add<Label>(_canvas, "plain", new Vector2(200, 50));
        var sdf = UITestScene.Add<SdfLabel>(_canvas, "sdf", new Vector2(200, 50));
        plain.Font = sdf.Font = DemoFont.Font;
        plain.Text = sdf.Text = "分数 <color=#ff0000>12</color>";

        var a = ItemsOf("plain");
        var b = ItemsOf("sdf");

        Assert.Equal(a.Select(i => (i.Text, i.Position, i.Color)), b.Select(i => (i.Text, i.Position, i.Color)));
        Assert.All(a, i => Assert.False(i.DistanceField));
        Assert.All(b, i => Assert.True(i.DistanceField));
    }

    [Fact]
    public void Label_best_fit_shrinks_until_the_text_fits()
    {
        var label = UITestScene.Add<Label>(_canvas, "label", new Vector2(100, 30));
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 5;
        label.ResizeTextMaxSize = 40;
        label.Text = "a long line of text";

        _h.Step();

        Assert.InRange(label.FontSizeUsedForBestFit, 5, 24);
        Assert.True(label.Runs.Max(r => r.TopLeft.X + r.Width) <= 100f - 50f + 1e-3f || label.Runs.Count > 1);
    }

    [Fact]
    public void Shadow_and_outline_draw_copies_behind_the_graphic()
    {
        var label = UITestScene.Add<Label>(_canvas, "label", new Vector2(200, 50));
        label.Text = "hi";
        var shadow = label.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(2, -2);

        var items = ItemsOf("label");

        Assert.Equal(2, items.Length);
        Assert.Equal(items[1].Position + new Vector2(2, 2), items[0].Position);
        Assert.Equal(0f, items[0].Color.R);

        shadow.Enabled = false;
        label.SceneObject.AddComponent<Outline>();
        Assert.Equal(5, ItemsOf("label").Length);
    }

    [Fact]
    public void A_non_drawing_graphic_draws_nothing_but_takes_raycasts()
    {
        var area = UITestScene.Add<NonDrawingGraphic>(_canvas, "area", new Vector2(100, 100));

        Assert.Empty(ItemsOf("area"));
        Assert.Equal(0, area.Depth);
        Assert.Contains(area, _canvas.Graphics);
        Assert.True(area.Raycast(new Vector2(400, 300), null));
    }
}
