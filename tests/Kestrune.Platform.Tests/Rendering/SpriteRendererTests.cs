using System.Numerics;
using System.Text.Json;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Tests.Rendering;

[Collection("Engine")]
public sealed class SpriteRendererTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public SpriteRendererTests() => _h.Start();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_sliced_sprite_keeps_its_corners_at_size_and_stretches_edges_and_centre_over_the_drawn_size()
    {
        // 30 px with a 10 px border at 10 px per unit: 1-unit corners.
        var sprite = new Sprite(Texture2D.Solid(30, 30, 255, 255, 255), new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 10f, new Vector4(10, 10, 10, 10), "panel");
        var renderer = Renderer("panel", sprite, SpriteDrawMode.Sliced, new Vector2(6f, 4f));
        renderer.Transform.Position = new Vector3(10f, 0f, 0f);

        var items = Drawn("panel");

        Assert.Equal(9, items.Length);
        var bottomLeft = items.Single(i => i.Position == new Vector2(7.5f, -1.5f));
        Assert.Equal(Vector2.One, bottomLeft.Size);
        Assert.Equal(new Rect(0, 20, 10, 10), bottomLeft.Source);
        var centre = items.Single(i => i.Position == new Vector2(10f, 0f));
        Assert.Equal(new Vector2(4f, 2f), centre.Size);
        Assert.Equal(24f, items.Sum(i => i.Size.X * i.Size.Y), 3);
        Assert.Equal(new Vector3(3f, 2f, 0f), renderer.Bounds.Extents);
    }

    [Fact]
    public void A_tiled_sprite_repeats_at_its_own_size_and_cuts_the_last_tile_to_fit()
    {
        var sprite = new Sprite(Texture2D.Solid(10, 10, 255, 255, 255), new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f), 10f, default, "tile");
        Renderer("floor", sprite, SpriteDrawMode.Tiled, new Vector2(2.5f, 1f));

        var items = Drawn("floor");

        Assert.Equal([1f, 1f, 0.5f], items.Select(i => i.Size.X));
        Assert.Equal([-0.75f, 0.25f, 1f], items.Select(i => i.Position.X));
        Assert.Equal(5f, items[2].Source.Width);
    }

    [Fact]
    public void Sliced_pieces_turn_and_mirror_with_their_object()
    {
        var sprite = new Sprite(Texture2D.Solid(30, 30, 255, 255, 255), new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 10f, new Vector4(10, 10, 10, 10));
        var renderer = Renderer("turned", sprite, SpriteDrawMode.Sliced, new Vector2(4f, 2f));
        renderer.Transform.EulerAngles = new Vector3(0f, 0f, 90f);
        renderer.Transform.LocalScale = new Vector3(-1f, 1f, 1f);

        var items = Drawn("turned");

        Assert.All(items, i => Assert.Equal(90f, i.Rotation, 3));
        Assert.All(items, i => Assert.True(i.FlipX));
        // Turned a quarter, the 4 x 2 panel spans 2 across and 4 up.
        Assert.Equal(0.5f, items.Max(i => i.Position.X), 3);
        Assert.Equal(1.5f, items.Max(i => i.Position.Y), 3);
        Assert.Equal(new Vector3(1f, 2f, 0f), renderer.Bounds.Extents, new Tolerance());
    }

    [Fact]
    public void World_sprites_draw_by_named_sorting_layer_then_order_and_keep_their_enable_order_on_ties()
    {
        Renderer("front", null).SortingLayerName = "Foreground";
        var sandboxHigh = Renderer("sandbox high", null);
        sandboxHigh.SortingLayerName = "Sandbox";
        sandboxHigh.SortingOrder = 5;
        Renderer("sandbox first", null).SortingLayerName = "Sandbox";
        Renderer("sandbox second", null).SortingLayerName = "Sandbox";
        Renderer("unknown layer", null).SortingLayerName = "No Such Layer";
        Renderer("back", null).SortingLayerName = "Background";
        _h.Step();

        Assert.Equal(["back", "unknown layer", "sandbox first", "sandbox second", "sandbox high", "front"],
            _h.Engine.LastRenderList.Items.Where(i => !i.ScreenSpace).Select(i => i.Owner));
    }

    [Fact]
    public void Template_fields_set_the_sorting_layer_draw_mode_and_size()
    {
        var o = new SceneObject("templated");
        o.SetActive(false);
        var renderer = o.AddComponent<SpriteRenderer>();
        FieldSerializer.For(typeof(SpriteRenderer)).Populate(renderer,
            JsonDocument.Parse("""{"sortingLayerName":"Sandbox","sortingOrder":-124,"drawMode":"Tiled","size":[3,1],"flipX":true}""").RootElement);
        o.SetActive(true);

        Assert.Equal(SortingLayers.OrderOf("Sandbox"), renderer.SortingLayer);
        Assert.Equal(-124, renderer.SortingOrder);
        Assert.Equal(SpriteDrawMode.Tiled, renderer.DrawMode);
        Assert.Equal(new Vector2(3f, 1f), renderer.DrawnSize);
        Assert.True(renderer.FlipX);
    }

    [Fact]
    public void Every_piece_carries_its_renderers_shared_material_and_a_renderer_without_one_none()
    {
        var sprite = new Sprite(Texture2D.Solid(30, 30, 255, 255, 255), new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 10f, new Vector4(10, 10, 10, 10));
        var glow = new Kestrune.Platform.Content.Material { Name = "glow" };
        Renderer("lit", sprite, SpriteDrawMode.Sliced, new Vector2(6f, 4f)).SharedMaterial = glow;
        Renderer("plain", sprite);

        _h.Step();
        var items = _h.Engine.LastRenderList.Items;

        Assert.Equal(9, items.Count(i => i.Owner == "lit"));
        Assert.All(items.Where(i => i.Owner == "lit"), i => Assert.Same(glow, i.Material));
        Assert.Null(items.Single(i => i.Owner == "plain").Material);
    }

    private static SpriteRenderer Renderer(string name, Sprite? sprite, SpriteDrawMode mode = SpriteDrawMode.Simple, Vector2? size = null)
    {
        var renderer = new SceneObject(name).AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.DrawMode = mode;
        renderer.Size = size;
        return renderer;
    }

    private RenderItem[] Drawn(string owner)
    {
        _h.Step();
        return _h.Engine.LastRenderList.Items.Where(i => i.Owner == owner).ToArray();
    }

    private sealed class Tolerance : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-4f;

        public int GetHashCode(Vector3 obj) => 0;
    }
}
