using System.Numerics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Testing;
using Kestrune.Platform.UI;

namespace Kestrune.Platform.Tests.UI;

/// <summary>Whole-frame properties of the UI: a still canvas costs no allocation, and hostile setups neither crash nor hang.</summary>
[Collection("Engine")]
public sealed class UIFrameTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public UIFrameTests() => _h.Start();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_still_canvas_with_layouts_masks_groups_and_text_allocates_nothing_per_frame()
    {
        var canvas = UITestScene.Canvas();
        canvas.SceneObject.AddComponent<CanvasScaler>().UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        var list = UITestScene.Add<Image>(canvas, "list", new Vector2(300, 400));
        list.SceneObject.AddComponent<RectMask2D>();
        list.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        list.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 4;
        for (var i = 0; i < 20; i++)
        {
            var row = UITestScene.Add<Image>(list, "row" + i, new Vector2(100, 30));
            var label = UITestScene.Add<Label>(row, "label" + i, new Vector2(100, 30));
            label.Text = "Row <color=#ff0000>" + i + "</color>";
            label.SceneObject.AddComponent<Outline>();
        }
        var view = UITestScene.Add<Image>(canvas, "view", new Vector2(200, 100));
        var content = UITestScene.Add<Image>(view, "content", new Vector2(200, 800));
        var scroll = view.SceneObject.AddComponent<Kestrune.Platform.UI.Controls.ScrollRect>();
        scroll.Content = content.RectTransform;
        var fill = UITestScene.Add<Image>(canvas, "fill", new Vector2(50, 50));
        fill.Sprite = Sprite.FromTexture(Texture2D.Solid(8, 8, 255, 255, 255));
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.3f;
        _h.Step(30);

        var epoch = LayoutEpoch.Current;
        var before = GC.GetAllocatedBytesForCurrentThread();
        _h.Step(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Nothing moved, so no layout, matrix or batch was computed again.
        Assert.Equal(epoch, LayoutEpoch.Current);
        Assert.False(canvas.NeedsBatch);
        Assert.True(_h.Backend.LastFrame!.Items.Count > 60);
    }

    [Fact]
    public void Scrolling_content_each_frame_moves_it_without_allocating()
    {
        var canvas = UITestScene.Canvas();
        var view = UITestScene.Add<Image>(canvas, "view", new Vector2(200, 100));
        view.SceneObject.AddComponent<RectMask2D>();
        var content = UITestScene.Add<Image>(view, "content", new Vector2(200, 800));
        content.SceneObject.AddComponent<VerticalLayoutGroup>();
        for (var i = 0; i < 10; i++) UITestScene.Add<Label>(content, "row" + i, new Vector2(200, 30)).Text = "row " + i;
        content.SceneObject.AddComponent<Scroller>();
        _h.Step(30);

        var firstY = _h.Backend.LastFrame!.Items.Single(i => i.Owner == "row0").Position.Y;
        var before = GC.GetAllocatedBytesForCurrentThread();
        _h.Step(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(firstY - 60, _h.Backend.LastFrame!.Items.Single(i => i.Owner == "row0").Position.Y, 2);
    }

    private sealed class Scroller : Behaviour
    {
        protected internal override void Update()
        {
            var rt = (RectTransform)Transform;
            rt.AnchoredPosition += new Vector2(0, 1);
        }
    }

    [Fact]
    public void Two_fitters_that_fight_settle_within_the_frame_and_do_not_run_every_frame_forever()
    {
        var canvas = UITestScene.Canvas();
        var outer = UITestScene.Add<HorizontalLayoutGroup>(canvas, "outer", new Vector2(100, 100));
        outer.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var inner = UITestScene.Rect(outer, "inner");
        var fitter = inner.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = AspectMode.HeightControlsWidth;
        fitter.AspectRatio = 3;
        _h.Step(3);

        var epoch = LayoutEpoch.Current;
        _h.Step(10);
        Assert.InRange(LayoutEpoch.Current - epoch, 0, 30);
    }

    [Fact]
    public void Copies_of_a_ui_tree_draw_and_change_on_their_own()
    {
        var canvas = UITestScene.Canvas("dialog");
        var group = UITestScene.Add<VerticalLayoutGroup>(canvas, "rows", new Vector2(200, 200));
        group.Padding = new RectOffset(4, 4, 4, 4);
        var label = UITestScene.Add<Label>(group, "label", new Vector2(100, 20));
        label.Text = "original";
        _h.Step();

        var copy = SceneObject.Instantiate(canvas.SceneObject);
        var copyLabel = copy.GetComponentInChildren<Label>()!;
        copyLabel.Text = "copy";
        copy.GetComponentInChildren<VerticalLayoutGroup>()!.Padding.Left = 30;
        _h.Step();

        var texts = _h.Backend.LastFrame!.Items.Where(i => i.Owner == "label").Select(i => i.Text ?? "").ToArray();
        Assert.Equal(["original", "copy"], texts);
        Assert.Equal(4, group.Padding.Left);
        Assert.NotEqual(label.RectTransform.LocalPosition.X, copyLabel.RectTransform.LocalPosition.X);
        Assert.Equal(["label"], canvas.Graphics.Select(g => g.Name).Where(n => n == "label"));
    }

    [Fact]
    public void A_text_change_outside_any_layout_rebuilds_only_its_canvas_and_moves_nothing()
    {
        var canvas = UITestScene.Canvas();
        var label = UITestScene.Add<Label>(canvas, "label", new Vector2(100, 20));
        var other = UITestScene.Add<Image>(canvas, "other", new Vector2(10, 10));
        _h.Step(2);
        var epoch = LayoutEpoch.Current;
        var otherItems = other.ScreenItems;
        var key = other.ScreenKey;

        label.Text = "changed";
        _h.Step();

        Assert.Equal(epoch, LayoutEpoch.Current);
        Assert.Equal("changed", _h.Backend.LastFrame!.Items.Single(i => i.Owner == "label").Text);
        Assert.Same(otherItems, other.ScreenItems);
        Assert.Equal(key, other.ScreenKey);
    }

    [Theory]
    [InlineData("same length", "Tock")]
    [InlineData("longer", "Tick tock tick")]
    [InlineData("more runs", "T<color=#ff0000>o</color>ck")]
    [InlineData("empty", "")]
    public void A_patched_batch_draws_exactly_what_a_full_rebuild_draws(string _, string newText)
    {
        var canvas = UITestScene.Canvas();
        UITestScene.Add<Image>(canvas, "before", new Vector2(10, 10));
        var label = UITestScene.Add<Label>(canvas, "label", new Vector2(100, 20));
        label.Text = "Tick";
        var image = UITestScene.Add<Image>(canvas, "after", new Vector2(10, 10));
        _h.Step(2);

        label.Text = newText;
        image.TintColor = new Color(0.5f, 0.5f, 0.5f, 1);
        _h.Step();
        var patched = _h.Backend.LastFrame!.Items.ToArray();
        canvas.MarkBatchDirty();
        _h.Step();
        var rebuilt = _h.Backend.LastFrame!.Items.ToArray();

        Assert.Equal(rebuilt, patched);
        Assert.Equal(newText.Length == 0 ? 2 : 3, patched.Select(i => i.Owner).Distinct().Count());
    }

    public static TheoryData<string> Hostile => new() { "NaN size", "huge font", "empty canvas group", "deep nesting", "destroyed mid-frame" };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_ui_data_draws_what_it_can_and_goes_on(string scenario)
    {
        var canvas = UITestScene.Canvas();
        switch (scenario)
        {
            case "NaN size":
                var nan = UITestScene.Add<Image>(canvas, "nan", new Vector2(float.NaN, float.PositiveInfinity));
                nan.RectTransform.AnchoredPosition = new Vector2(float.NaN, 1);
                UITestScene.Add<Label>(nan, "text", new Vector2(float.NaN, 10)).Text = "nan";
                break;
            case "huge font":
                var label = UITestScene.Add<Label>(canvas, "huge", new Vector2(100, 100));
                label.FontSize = float.MaxValue;
                label.Text = new string('x', 100_000);
                label.ResizeTextForBestFit = true;
                break;
            case "empty canvas group":
                var group = UITestScene.Add<Image>(canvas, "group", new Vector2(10, 10));
                group.SceneObject.AddComponent<CanvasGroup>().Alpha = float.NaN;
                break;
            case "deep nesting":
                Component parent = canvas;
                for (var i = 0; i < 500; i++) parent = UITestScene.Add<Image>(parent, "n" + i, new Vector2(10, 10));
                break;
            case "destroyed mid-frame":
                var victim = UITestScene.Add<Image>(canvas, "victim", new Vector2(10, 10));
                victim.SceneObject.AddComponent<DestroysItself>();
                break;
        }

        _h.Step(3);

        Assert.False(_h.Engine.HasQuit);
        Assert.All(_h.Backend.LastFrame!.Items, i => Assert.True(float.IsFinite(i.Position.X) && float.IsFinite(i.Position.Y) && float.IsFinite(i.Size.X)));
    }

    [Theory]
    [InlineData("Kestrune.Platform.UI.Image", "{\"type\": \"Filled\", \"fillMethod\": \"Radial360\", \"fillAmount\": -3}")]
    [InlineData("Kestrune.Platform.UI.Image", "{\"type\": \"Filled\", \"fillMethod\": \"Horizontal\", \"fillAmount\": 40}")]
    [InlineData("Kestrune.Platform.UI.Image", "{\"type\": \"Sliced\", \"pixelsPerUnitMultiplier\": 0}")]
    [InlineData("Kestrune.Platform.UI.Image", "{\"type\": \"Tiled\", \"pixelsPerUnitMultiplier\": 0}")]
    [InlineData("Kestrune.Platform.UI.Label", "{\"text\": \"x\", \"fontSize\": -5, \"lineSpacing\": 0}")]
    [InlineData("Kestrune.Platform.UI.Label", "{\"text\": \"x\", \"resizeTextForBestFit\": true, \"resizeTextMinSize\": 90, \"resizeTextMaxSize\": -1}")]
    [InlineData("Kestrune.Platform.UI.GridLayoutGroup", "{\"cellSize\": [0, 0], \"constraintCount\": 0, \"constraint\": \"FixedColumnCount\"}")]
    [InlineData("Kestrune.Platform.UI.CanvasScaler", "{\"uiScaleMode\": \"ScaleWithScreenSize\", \"referenceResolution\": [0, 0]}")]
    [InlineData("Kestrune.Platform.UI.Canvas", "{\"scaleFactor\": 0}")]
    public void Template_values_the_setters_would_refuse_still_draw_safely(string type, string fields)
    {
        var json = "{\"name\": \"Root\", \"components\": [{\"type\": \"Kestrune.Platform.UI.Canvas\"}], \"children\": [{\"name\": \"Bad\", \"rect\": {\"sizeDelta\": [100, 60]},"
            + " \"components\": [{\"type\": \"" + type + "\", \"fields\": " + fields + "}],"
            + " \"children\": [{\"name\": \"Child\", \"components\": [{\"type\": \"Kestrune.Platform.UI.Image\"}]}]}]}";
        var template = Kestrune.Platform.Content.Templates.Template.Parse("bad", System.Text.Encoding.UTF8.GetBytes(json));
        var image = Texture2D.Solid(8, 8, 255, 255, 255);
        var root = Kestrune.Platform.Content.Templates.TemplateInstantiator.Instantiate(template);
        if (root.Transform.Find("Bad")!.SceneObject.GetComponent<Image>() is { } bad)
            bad.Sprite = new Sprite(image, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, new Vector4(3, 3, 3, 3));

        _h.Step(3);

        Assert.Empty(_h.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Error));
        Assert.All(_h.Backend.LastFrame!.Items, i => Assert.True(float.IsFinite(i.Position.X) && float.IsFinite(i.Size.X) && float.IsFinite(i.Size.Y)));
        Assert.All(_h.Backend.LastFrame!.Items.Where(i => i.Vertices is not null).SelectMany(i => i.Vertices!), v => Assert.True(float.IsFinite(v.Position.X)));
        Assert.InRange(_h.Backend.LastFrame!.Items.Count, 0, Image.MaximumTiles + 64);
    }

    private sealed class DestroysItself : Behaviour
    {
        protected internal override void Update() => SceneObject.DestroyImmediate(SceneObject);
    }
}
