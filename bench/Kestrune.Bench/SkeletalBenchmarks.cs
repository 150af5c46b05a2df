using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrune.Platform.Backends;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Skeletal;

namespace Kestrune.Bench;

/// <summary>
/// One engine frame with 20 skeletal characters (the demo's hero, seven parts, running) advanced, posed and drawn
/// into the render list, against the same 20 characters as seven plain sprites each whose parts a hand-written
/// behaviour swings with a sine every frame. Neither should allocate once running.
/// </summary>
[MemoryDiagnoser]
public class SkeletalBenchmarks
{
    private const int CharacterCount = 20;

    private Engine _engine = null!;
    private SceneObject _skeletons = null!;
    private SceneObject _sprites = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new HeadlessBackend());
        _engine.Scenes.Register("Main");
        _engine.Start("Main");
        var page = Texture2D.Solid(128, 128, 255, 255, 255);
        var data = SkeletonReader.Read("hero", File.ReadAllBytes(HeroFile()), _ => page);
        var part = new Sprite(page, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 48f, default, "part");

        _skeletons = new SceneObject("skeletons");
        _sprites = new SceneObject("sprites");
        for (var i = 0; i < CharacterCount; i++)
        {
            var skeleton = new SceneObject("hero " + i);
            skeleton.Transform.SetParent(_skeletons.Transform);
            skeleton.Transform.SetLocalPosition(i % 5, i / 5, 0);
            var animator = skeleton.AddComponent<SkeletonAnimator>();
            animator.StartingAnimation = "Run";
            animator.SkeletonData = data;
            animator.AnimationState!.GetCurrent(0)!.TrackTime = i * 0.05f;

            var plain = new SceneObject("plain " + i);
            plain.Transform.SetParent(_sprites.Transform);
            plain.Transform.SetLocalPosition(i % 5, i / 5, 0);
            var parts = new Transform[data.Slots.Count];
            for (var p = 0; p < parts.Length; p++)
            {
                var o = new SceneObject("part " + p);
                o.Transform.SetParent(plain.Transform, false);
                o.AddComponent<SpriteRenderer>().Sprite = part;
                parts[p] = o.Transform;
            }
            plain.AddComponent<HandSwing>().Parts = parts;
        }
        _sprites.SetActive(false);
        for (var i = 0; i < 10; i++) _engine.Step();
    }

    private static string HeroFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrune.slnx"))) return Path.Combine(dir.FullName, "content", "bundles", "demo", "hero.skeleton.json");
        throw new DirectoryNotFoundException("Kestrune.slnx not found above the benchmark folder.");
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true)]
    public void HandSwungSpritesFrame()
    {
        if (!_sprites.ActiveSelf) Swap(_sprites, _skeletons);
        _engine.Step();
    }

    [Benchmark]
    public void SkeletonsFrame()
    {
        if (!_skeletons.ActiveSelf) Swap(_skeletons, _sprites);
        _engine.Step();
    }

    private void Swap(SceneObject on, SceneObject off)
    {
        off.SetActive(false);
        on.SetActive(true);
        for (var i = 0; i < 3; i++) _engine.Step();
    }

    /// <summary>The least a hand animation does: one sine per part, written to its place.</summary>
    private sealed class HandSwing : Behaviour
    {
        public Transform[] Parts = [];
        private float _time;

        protected internal override void Update()
        {
            _time += Engine.Time.DeltaTime;
            for (var i = 0; i < Parts.Length; i++)
            {
                var s = MathF.Sin(_time * 12f + i);
                Parts[i].LocalPosition = new Vector3(0.1f * s, 0.05f * i + 0.02f * s, 0);
            }
        }
    }
}
