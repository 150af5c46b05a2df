using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Framework;
using Framework.Service;
using Kestrune.Platform.Content.Templates;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;
using Kestrune.Platform.UI;

namespace Kestrune.Bench;

/// <summary>
/// Opening and closing a view of 200 elements through <see cref="UIService.CreateView"/> (instantiate,
/// hide, place in its layer, take the image inventory, show, fit the backgrounds, then destroy) beside
/// instantiating and destroying the same template alone; and setting a <see cref="BindableProperty{T}"/>
/// with 10 subscribers beside a hand-written field, equality test and event.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ViewBenchmarks
{
    private EngineHarness _harness = null!;
    private Template _view = null!;
    private UIService _ui = null!;
    private RectTransform _normal = null!;
    private readonly BindableProperty<int> _property = new();
    private readonly HandWritten _plain = new();
    private int _sum;
    private int _next;

    /// <summary>The baseline of a property: a field, an equality test and a multicast event.</summary>
    private sealed class HandWritten
    {
        private int _value;

        public event Action<int, int>? Changed;

        public void Set(int value)
        {
            if (_value == value) return;
            var old = _value;
            _value = value;
            Changed?.Invoke(old, value);
        }
    }

    /// <summary>Hands out copies of in-memory templates at once, so the view path is measured without bundle I/O.</summary>
    private sealed class TemplateAssets(Dictionary<string, Template> templates) : IAssetService
    {
        public Task<T?> InstantiateAssetAsync<T>(string assetBundleName, string assetName) where T : class =>
            Task.FromResult(TemplateInstantiator.Instantiate(templates[assetName]) as T);

        public AssetBundleLoadAssetOperation<T>? LoadAsset<T>(string assetBundleName, string assetName) where T : class => throw new NotSupportedException();

        public T? InstantiateAssetSync<T>(string assetBundleName, string assetName) where T : class => throw new NotSupportedException();

        public Task<T?> LoadAssetAsync<T>(string assetBundleName, string assetName) where T : class => throw new NotSupportedException();

        public T? LoadAssetSync<T>(string assetBundleName, string assetName) where T : class => throw new NotSupportedException();

        public T? LoadFromResources<T>(string path, string name) where T : class => throw new NotSupportedException();

        public AssetBundleInstantiateAssetOperation<T>? InstantiateAsset<T>(string assetBundleName, string assetName) where T : class => throw new NotSupportedException();

        public T? InstantiateFromResources<T>(string path, string name) where T : class => throw new NotSupportedException();

        public void Unload(string assetBundleName, string assetName) => throw new NotSupportedException();

        public void ClearCache(string assetBundleName) => throw new NotSupportedException();
    }

    [GlobalSetup]
    public void Setup()
    {
        _harness = new EngineHarness();
        _harness.Start();
        var root = Template.Parse("ui", File.ReadAllBytes(Path.Combine(RepositoryContent(), "bundles", "ui", "ui.template.json")));
        _view = Template.Parse("view200", Encoding.UTF8.GetBytes(ViewJson()));
        SL.Asset = new TemplateAssets(new() { ["ui"] = root, ["view200"] = _view });
        _ui = new UIService();
        _ui.UISystemStartAsync().GetAwaiter().GetResult();
        _normal = _ui.Layers!.GetTransform("Normal");
        _harness.Step();

        for (var i = 0; i < 10; i++)
        {
            _property.OnValueChanged += (_, n) => _sum += n;
            _plain.Changed += (_, n) => _sum += n;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _harness.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("View")]
    public int InstantiateAndDestroyTemplate200()
    {
        var copy = TemplateInstantiator.Instantiate(_view, _normal);
        var count = copy.Transform.ChildCount;
        SceneObject.DestroyImmediate(copy);
        return count;
    }

    [Benchmark, BenchmarkCategory("View")]
    public int CreateViewAndDestroy200()
    {
        var copy = _ui.CreateView("bench", "view200", UILayer.Layer.Normal, true).GetAwaiter().GetResult()!;
        var count = copy.Transform.ChildCount;
        SceneObject.DestroyImmediate(copy);
        return count;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Property")]
    public int HandWrittenSet10Subscribers()
    {
        _plain.Set(++_next);
        return _sum;
    }

    [Benchmark, BenchmarkCategory("Property")]
    public int BindablePropertySet10Subscribers()
    {
        _property.Value = ++_next;
        return _sum;
    }

    /// <summary>A view, a background, and 66 rows of an image with a label and a button: 200 elements.</summary>
    private static string ViewJson()
    {
        var rows = string.Join(",", Enumerable.Range(0, 66).Select(i => $$"""
            { "name": "Row{{i}}", "rect": { "sizeDelta": [300, 30], "anchoredPosition": [0, {{-i * 32}}] },
              "components": [ { "type": "Kestrune.Platform.UI.Image" }, { "type": "Kestrune.Platform.UI.Controls.Button" } ],
              "children": [
                { "name": "Text", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                  "components": [ { "type": "Kestrune.Platform.UI.Label", "fields": { "text": "Item {{i}}" } } ] },
                { "name": "Icon", "rect": { "sizeDelta": [24, 24] }, "components": [ { "type": "Kestrune.Platform.UI.Image" } ] }
              ] }
            """));
        return $$"""
            { "name": "View200", "rect": { "sizeDelta": [400, 600] },
              "components": [ { "type": "Framework.View" }, { "type": "Framework.UIWindow" } ],
              "children": [
                { "name": "Background", "rect": { "sizeDelta": [1280, 720] }, "components": [ { "type": "Kestrune.Platform.UI.Image" }, { "type": "Framework.UIBackground" } ] },
                {{rows}}
              ] }
            """;
    }

    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrune.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("The repository's content folder was not found above " + AppContext.BaseDirectory);
    }
}
