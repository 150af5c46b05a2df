using BenchmarkDotNet.Attributes;
using Framework;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;
using Kestrune.Platform.UI;

namespace Kestrune.Bench;

/// <summary>
/// Refilling a list of 50 items (a panel with an image and a label each) through a
/// <see cref="UIViewPool"/> beside instantiating and destroying the copies each time, as a list
/// without a pool would: what a scrolling list or a page change costs.
/// </summary>
[MemoryDiagnoser]
public class ListPoolBenchmarks
{
    private const int Items = 50;

    private EngineHarness _harness = null!;
    private UIViewPool _pool = null!;
    private SceneObject _template = null!;
    private Transform _list = null!;

    [GlobalSetup]
    public void Setup()
    {
        _harness = new EngineHarness();
        _harness.Start();
        var root = new SceneObject("List");
        root.SetActive(false);
        _list = root.AddComponent<RectTransform>();
        _template = new SceneObject("Item");
        _template.AddComponent<Image>();
        var label = new SceneObject("Label");
        label.AddComponent<Label>().Text = "item";
        label.Transform.SetParent(_template.Transform, false);
        _template.Transform.SetParent(_list, false);
        _pool = root.AddComponent<UIViewPool>();
        _pool._viewPrefab = _template;
        root.SetActive(true);
        RefillPooled();
    }

    [GlobalCleanup]
    public void Cleanup() => _harness.Dispose();

    [Benchmark(Baseline = true)]
    public void RefillByInstantiate()
    {
        var copies = new SceneObject[Items];
        for (var i = 0; i < Items; i++)
        {
            copies[i] = SceneObject.Instantiate(_template, _list, false);
            copies[i].SetActive(true);
        }
        foreach (var copy in copies) SceneObject.DestroyImmediate(copy);
    }

    [Benchmark]
    public void RefillPooled()
    {
        for (var i = 0; i < Items; i++) _pool.AddView();
        _pool.RemovePool();
    }
}
