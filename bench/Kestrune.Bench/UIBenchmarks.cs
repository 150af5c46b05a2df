using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kestrune.Platform.Backends;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;
using Kestrune.Platform.UI.Events;

namespace Kestrune.Bench;

/// <summary>
/// A canvas of 1,000 elements (panels with images, labels and buttons, one scroll view holding a
/// grid): what the UI costs a frame when nothing changed (layout, one raycast, the canvas pass into
/// the render list), when one label changes every frame, against the same frame with every mesh
/// filled and mapped again (what a UI without change tracking does); and laying out a 200-character
/// paragraph against only summing its advances.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class UIBenchmarks
{
    private const string Paragraph =
        "The quick brown fox jumps over the lazy dog while 敏捷的棕色狐狸跳过了懒狗, and the <color=#ff0000>red</color> " +
        "banner waves above the castle gate as the evening bells ring out across the quiet valley and the river below.";

    private readonly RenderList _list = new();
    private readonly List<RaycastResult> _hits = [];
    private readonly TextLayout _layout = new();
    private readonly List<TextRun> _runs = [];
    private Engine _engine = null!;
    private Canvas _canvas = null!;
    private Label _ticker = null!;
    private EventSystem _events = null!;
    private PointerEventData _pointer = null!;
    private Graphic[] _graphics = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new HeadlessBackend(screenWidth: 1280, screenHeight: 720));
        _engine.Scenes.Register("Main");
        _engine.Start("Main");
        var eventObject = new SceneObject("EventSystem");
        _events = eventObject.AddComponent<EventSystem>();
        _canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        _canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var created = 0;
        // 150 panels of image + label + button (button image and label): 5 graphics each, 750 in all.
        for (var i = 0; i < 150; i++)
        {
            var panel = Add<Image>(_canvas.Transform, "Panel" + i, new Vector2(120, 40), new Vector2(-560 + i % 10 * 124, -300 + i / 10 * 44));
            var label = Add<Label>(panel.Transform, "Label" + i, new Vector2(60, 30), new Vector2(-28, 0));
            label.Text = "Item " + i;
            var button = Add<Image>(panel.Transform, "Button" + i, new Vector2(50, 30), new Vector2(32, 0));
            button.SceneObject.AddComponent<Button>().TargetGraphic = button;
            Add<Label>(button.Transform, "ButtonLabel" + i, new Vector2(50, 30), Vector2.Zero).Text = "Go";
            if (i == 0) _ticker = label;
            created += 5;
        }
        // One scroll view whose content is a grid of images filling the rest.
        var view = Add<Image>(_canvas.Transform, "Scroll", new Vector2(400, 200), new Vector2(400, 250));
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = Add<Image>(view.Transform, "Content", new Vector2(400, 2000), Vector2.Zero);
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(36, 36);
        scroll.Content = content.RectTransform;
        created += 2;
        for (var i = created; i < 1000; i++) Add<Image>(content.Transform, "Cell" + i, new Vector2(36, 36), Vector2.Zero);
        _pointer = new PointerEventData(_events) { Position = new Vector2(640, 360) };
        for (var i = 0; i < 5; i++) _engine.Step();
        _graphics = _canvas.SceneObject.GetComponentsInChildren<Graphic>();
    }

    private static T Add<T>(Transform parent, string name, Vector2 size, Vector2 position) where T : Component, new()
    {
        var obj = new SceneObject(name);
        var component = obj.AddComponent<T>();
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return component;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    private void Frame()
    {
        _list.Clear();
        _engine.Canvases.Emit(_list, 1280, 720);
        _events.RaycastAll(_pointer, _hits);
    }

    private void ForgetEverything()
    {
        foreach (var g in _graphics) g.SetVerticesDirty();
        _canvas.MarkBatchDirty();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("1,000 elements, nothing changed")]
    public void NothingCached()
    {
        ForgetEverything();
        Frame();
    }

    [Benchmark, BenchmarkCategory("1,000 elements, nothing changed")]
    public void StillFrame() => Frame();

    [Benchmark(Baseline = true), BenchmarkCategory("1,000 elements, one label changes")]
    public void OneLabelNothingCached()
    {
        _ticker.Text = (_frame++ & 1) == 0 ? "Tick" : "Tock";
        ForgetEverything();
        Frame();
    }

    [Benchmark, BenchmarkCategory("1,000 elements, one label changes")]
    public void OneLabelChanges()
    {
        _ticker.Text = (_frame++ & 1) == 0 ? "Tick" : "Tock";
        Frame();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("200-character paragraph")]
    public float SumOfAdvances()
    {
        var width = 0f;
        foreach (var c in Paragraph) width += Font.Default.GetAdvance(c, 18);
        return width;
    }

    [Benchmark, BenchmarkCategory("200-character paragraph")]
    public Vector2 ParagraphLayout() =>
        _layout.Layout(Paragraph, new Rect(0, 0, 320, 400), new TextSettings(Font.Default, 18, Color.White), _runs);
}
