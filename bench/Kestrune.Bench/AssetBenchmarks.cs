using System.Text;
using BenchmarkDotNet.Attributes;
using Kestrune.ContentBuilder;
using Kestrune.Platform.Content;
using Kestrune.Platform.Content.Pooling;
using Kestrune.Platform.Content.Templates;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;

namespace Kestrune.Bench;

/// <summary>Opening a bundle and loading 100 small assets; instantiating a 100-object template; spawning and despawning 1,000 pooled objects.</summary>
[MemoryDiagnoser]
public class AssetBenchmarks
{
    private string _root = "";
    private string _bundlePath = "";
    private EngineHarness? _harness;
    private Template? _template;
    private PoolManager? _pools;
    private SceneObject? _pooledTemplate;
    private readonly SceneObject[] _spawned = new SceneObject[1000];

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("kestrune-bench-").FullName;
        var source = Path.Combine(_root, "content");
        for (var i = 0; i < 100; i++)
        {
            var file = Path.Combine(source, "bundles", "many", $"item{i:D3}.txt");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "asset number " + i);
        }
        ContentBuild.Run(source, Path.Combine(_root, "out"));
        _bundlePath = Path.Combine(_root, "out", "AssetBundles", "many");

        var children = string.Join(",", Enumerable.Range(0, 99).Select(i => $"{{\"name\": \"c{i}\", \"transform\": {{\"position\": [{i}, 0, 0]}}}}"));
        _template = Template.Parse("wide", Encoding.UTF8.GetBytes($"{{\"name\": \"Root\", \"children\": [{children}]}}"));

        _harness = new EngineHarness();
        _harness.Start();
        _pools = new SceneObject("Pools").AddComponent<PoolManager>();
        _pooledTemplate = new SceneObject("Bullet");
        _pooledTemplate.SetActive(false);
        var pool = _pools.CreatePool(_pooledTemplate, 1000, 1000, PoolEmptyAction.Grow, PoolLimitAction.Fail);
        for (var i = 0; i < 1000; i++) pool.CreateIdleCopy();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _harness?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark]
    public int OpenBundleAndLoad100Assets()
    {
        var bundle = Bundle.LoadFromFile(_bundlePath)!;
        var total = 0;
        for (var i = 0; i < 100; i++) total += bundle.LoadAsset<TextAsset>($"item{i:D3}")!.Bytes.Length;
        bundle.Unload(true);
        return total;
    }

    [Benchmark]
    public int Instantiate100ObjectTemplate()
    {
        var root = TemplateInstantiator.Instantiate(_template!);
        var count = root.Transform.ChildCount;
        SceneObject.DestroyImmediate(root);
        return count;
    }

    [Benchmark]
    public void SpawnAndDespawn1000Pooled()
    {
        for (var i = 0; i < _spawned.Length; i++) _spawned[i] = _pools!.Spawn(_pooledTemplate!)!;
        for (var i = 0; i < _spawned.Length; i++) _pools!.Despawn(_spawned[i]);
    }
}
