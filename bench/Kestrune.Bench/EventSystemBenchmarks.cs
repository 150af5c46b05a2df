using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kestrune.Platform.Backends;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;
using Kestrune.Platform.UI.Controls;
using Kestrune.Platform.UI.Events;

namespace Kestrune.Bench;

/// <summary>
/// The event system over a canvas of 1,000 buttons (40 × 25 on a 1280 × 720 overlay): one raycast
/// against a naive one (a query over every graphic that allocates its candidates and sorts them), and
/// the module's whole frame with the mouse moving onto another button every frame (raycast, hover
/// exit and enter, colour tints).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class EventSystemBenchmarks
{
    private readonly List<RaycastResult> _results = [];
    private Engine _engine = null!;
    private EventSystem _system = null!;
    private StandaloneInputModule _module = null!;
    private GraphicRaycaster _raycaster = null!;
    private Canvas _canvas = null!;
    private PointerEventData _pointer = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new HeadlessBackend(screenWidth: 1280, screenHeight: 720));
        _engine.Scenes.Register("Main");
        _engine.Start("Main");
        var systemObject = new SceneObject("EventSystem");
        _system = systemObject.AddComponent<EventSystem>();
        _module = systemObject.AddComponent<StandaloneInputModule>();
        _canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        _raycaster = _canvas.SceneObject.AddComponent<GraphicRaycaster>();
        for (var row = 0; row < 25; row++)
        {
            for (var column = 0; column < 40; column++)
            {
                var image = new SceneObject($"Button {row}.{column}").AddComponent<Image>();
                var rt = image.RectTransform;
                rt.SetParent(_canvas.Transform, false);
                rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
                rt.SizeDelta = new Vector2(30, 26);
                rt.AnchoredPosition = new Vector2(column * 32, row * 28);
                var button = image.SceneObject.AddComponent<Button>();
                button.TargetGraphic = image;
                var colors = button.Colors;
                colors.FadeDuration = 0;
                button.Colors = colors;
            }
        }
        for (var i = 0; i < 3; i++) _engine.Step();
        _pointer = new PointerEventData(_system) { Position = new Vector2(645, 365) };
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("raycast 1,000 graphics")]
    public int NaiveRaycast()
    {
        var position = _pointer.Position;
        var hits = _canvas.Graphics
            .Where(g => g.RaycastTarget && g.Depth >= 0 && RectTransformUtility.RectangleContainsScreenPoint(g.RectTransform, position))
            .OrderByDescending(g => g.Depth)
            .Select(g => new RaycastResult { SceneObject = g.SceneObject, Module = _raycaster, Depth = g.Depth })
            .ToList();
        return hits.Count;
    }

    [Benchmark, BenchmarkCategory("raycast 1,000 graphics")]
    public int GraphicRaycast()
    {
        _results.Clear();
        _raycaster.Raycast(_pointer, _results);
        return _results.Count;
    }

    [Benchmark, BenchmarkCategory("event frame, mouse moving")]
    public void ModuleFrame()
    {
        // Every frame the mouse is over the next button along a row (the input state is top-left based).
        var column = _frame++ % 40;
        _engine.Input.BeginFrame();
        _engine.Input.SetMousePosition(new Vector2(column * 32 + 15, 720 - 13));
        _module.Process();
    }
}
