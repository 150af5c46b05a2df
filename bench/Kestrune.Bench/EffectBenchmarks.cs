using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Framework;
using Kestrune.Platform.Backends;
using Kestrune.Platform.Clocks;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Particles;
using Kestrune.Platform.Rendering;

namespace Kestrune.Bench;

/// <summary>
/// One frame of battle effects: 1,000 live particles moved and drawn into a render list, against a
/// hand-written struct loop doing the same arithmetic and items; and 200 sprite-frame effects
/// stepped by the engine loop, against 200 minimal behaviours flipping the same sprites. Both
/// should allocate nothing once running.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class EffectBenchmarks
{
    private const int ParticleCount = 1_000;
    private const int EffectCount = 200;

    private readonly RenderList _list = new();
    private readonly HandParticle[] _hand = new HandParticle[ParticleCount];
    private Engine _engine = null!;
    private ParticleSystem _system = null!;
    private SceneObject _effects = null!;
    private SceneObject _handEffects = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new HeadlessBackend());
        _engine.Scenes.Register("Main");
        _engine.Start("Main");
        var keeper = new SceneObject("time").AddComponent<Timekeeper>();
        foreach (var key in new[] { "Root", "Sandbox", "Player", "Enemy" })
            if (!keeper.Clocks.HasClock(key)) keeper.Clocks.Add(key);

        var o = new SceneObject("particles");
        o.SetActive(false);
        _system = o.AddComponent<ParticleSystem>();
        _system.Main.MaxParticles = ParticleCount;
        _system.Main.StartLifetime = 1e9f;
        _system.Main.StartSpeed = 0.01f;
        _system.Main.PlayOnAwake = true;
        _system.Emission.RateOverTime = 0f;
        _system.Emission.Bursts.Add(new ParticleBurst(0f, ParticleCount));
        _system.OverLifetime.EndColor = Color.White.WithAlpha(0f);
        o.SetActive(true);
        for (var i = 0; i < ParticleCount; i++) _hand[i] = new HandParticle { Velocity = new Vector2(0.01f, 0.01f), Lifetime = 1e9f, Size = 1f };

        var sprites = Enumerable.Range(0, 8).Select(i => new Sprite(Texture2D.Solid(2, 2, 255, 255, 255), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100f, default, "f" + i)).ToArray();
        _effects = Group("effects", sprites, hand: false);
        _handEffects = Group("hand effects", sprites, hand: true);
        _handEffects.SetActive(false);
        for (var i = 0; i < 10; i++) _engine.Step();
        _effects.SetActive(false);
    }

    private static SceneObject Group(string name, Sprite[] sprites, bool hand)
    {
        var root = new SceneObject(name);
        for (var i = 0; i < EffectCount; i++)
        {
            var fx = new SceneObject(name + " " + i);
            fx.SetActive(false);
            fx.Transform.SetParent(root.Transform);
            fx.AddComponent<SpriteRenderer>();
            if (hand) fx.AddComponent<HandSequence>().Frames = sprites;
            else
            {
                var effect = fx.AddComponent<HitEffect>();
                typeof(SequenceAnim).GetField("_spriteArray", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(effect, sprites);
                typeof(SequenceAnim).GetField("_animSpeed", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(effect, 120f);
            }
            fx.SetActive(true);
        }
        return root;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("1,000 particles")]
    public int HandWrittenParticles()
    {
        const float dt = 1f / 60f;
        _list.Clear();
        for (var i = 0; i < _hand.Length; i++)
        {
            ref var p = ref _hand[i];
            p.Age += dt;
            p.Position += p.Velocity * dt;
            var t = p.Age / p.Lifetime;
            _list.Add(new RenderItem { Kind = RenderItemKind.Quad, Position = p.Position, Size = new Vector2(p.Size, p.Size), Color = new Color(1f, 1f, 1f, 1f - t), Owner = "hand" });
        }
        return _list.Items.Count;
    }

    [Benchmark, BenchmarkCategory("1,000 particles")]
    public int ParticleSystemFrame()
    {
        _list.Clear();
        _system.Advance(1f / 60f);
        _system.Render(_list);
        return _list.Items.Count;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("200 sprite-frame effects")]
    public void HandWrittenSequencesFrame()
    {
        if (!_handEffects.ActiveSelf) Swap(_handEffects, _effects);
        _engine.Step();
    }

    [Benchmark, BenchmarkCategory("200 sprite-frame effects")]
    public void SequenceAnimFrame()
    {
        if (!_effects.ActiveSelf) Swap(_effects, _handEffects);
        _engine.Step();
    }

    private void Swap(SceneObject on, SceneObject off)
    {
        off.SetActive(false);
        on.SetActive(true);
        _system.SceneObject.SetActive(false);
        for (var i = 0; i < 3; i++) _engine.Step();
    }

    private struct HandParticle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
    }

    /// <summary>The least a frame flipper can do: a timer, an index and a sprite write.</summary>
    private sealed class HandSequence : Behaviour
    {
        public Sprite[] Frames = [];
        private SpriteRenderer? _renderer;
        private float _timer;
        private int _index;

        protected internal override void Awake() => _renderer = GetComponent<SpriteRenderer>();

        protected internal override void Update()
        {
            _timer += Engine.Current.Time.DeltaTime;
            if (_timer <= 1f / 120f) return;
            _timer -= 1f / 120f;
            _index = (_index + 1) % Frames.Length;
            _renderer!.Sprite = Frames[_index];
        }
    }
}
