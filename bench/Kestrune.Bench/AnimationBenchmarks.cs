using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kestrune.Platform.Animation;
using Kestrune.Platform.Backends;
using Kestrune.Platform.Content;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Tweens;

namespace Kestrune.Bench;

/// <summary>
/// The animation phase's own cost per frame: 1,000 tweens and 200 animators advancing, each against
/// a hand-written loop doing the same arithmetic and writes with nothing in between.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class AnimationBenchmarks
{
    private const int TweenCount = 1_000;
    private const int AnimatorCount = 200;

    private readonly float[] _values = new float[TweenCount];
    private readonly HandTween[] _handTweens = new HandTween[TweenCount];
    private readonly Transform[] _handTransforms = new Transform[AnimatorCount];
    private readonly float[] _handTimes = new float[AnimatorCount];
    private Engine _engine = null!;
    private AnimationPhase _phase = null!;
    private AnimationKey[] _keys = [];

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new HeadlessBackend());
        _engine.Scenes.Register("Main");
        _engine.Start("Main");
        var clip = AnimationClipReader.Read("walk", Encoding.UTF8.GetBytes("""
            {"length": 1, "loop": true, "curves": [{"property": "position.x", "keys": [[0, 0], [0.5, 1], [1, 0]]}, {"property": "scale.y", "keys": [[0, 1], [1, 2]]}]}
            """), null);
        _keys = [.. clip.Curves[0].Keys];
        var controller = AnimatorControllerReader.Read("actor", Encoding.UTF8.GetBytes("""
            {"parameters": [{"name": "Run", "type": "bool"}, {"name": "Hit", "type": "trigger"}],
             "states": [{"name": "Walk", "clip": {"bundle": "b", "asset": "walk"}}, {"name": "Run", "clip": {"bundle": "b", "asset": "walk"}}],
             "transitions": [{"from": "Walk", "to": "Run", "conditions": [{"parameter": "Run", "mode": "if"}]},
                             {"from": "Any State", "to": "Walk", "conditions": [{"parameter": "Hit", "mode": "if"}]}]}
            """), _ => clip);
        for (var i = 0; i < AnimatorCount; i++)
        {
            new SceneObject("Actor " + i).AddComponent<Animator>().Controller = controller;
            _handTransforms[i] = new SceneObject("Hand " + i).Transform;
        }
        for (var i = 0; i < TweenCount; i++)
        {
            var slot = i;
            Tween.Float(0f, 1f, 1e9f, v => _values[slot] = v).SetEase(Ease.OutQuad);
            _handTweens[i] = new HandTween(0f, 1f, 1e9f, v => _values[slot] = v);
        }
        for (var i = 0; i < 10; i++) _engine.Step();
        _phase = AnimationPhase.For(_engine);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = TweenCount), BenchmarkCategory("1,000 tweens")]
    public void HandWrittenTweens()
    {
        var dt = _engine.Time.DeltaTime;
        for (var i = 0; i < _handTweens.Length; i++)
        {
            ref var t = ref _handTweens[i];
            t.Elapsed = Math.Min(t.Elapsed + dt, t.Duration);
            t.Setter(t.From + (t.To - t.From) * Easing.Evaluate(Ease.OutQuad, t.Elapsed / t.Duration));
        }
    }

    [Benchmark(OperationsPerInvoke = TweenCount), BenchmarkCategory("1,000 tweens")]
    public void Tweens() => _phase.Tweens.Advance(_engine.Time);

    [Benchmark(Baseline = true, OperationsPerInvoke = AnimatorCount), BenchmarkCategory("200 animators")]
    public void HandWrittenAnimators()
    {
        var dt = _engine.Time.DeltaTime;
        for (var i = 0; i < _handTransforms.Length; i++)
        {
            var time = (_handTimes[i] + dt) % 1f;
            _handTimes[i] = time;
            var transform = _handTransforms[i];
            var p = transform.LocalPosition;
            transform.LocalPosition = new Vector3(Linear(_keys, time), p.Y, p.Z);
            var s = transform.LocalScale;
            transform.LocalScale = new Vector3(s.X, 1f + time, s.Z);
        }
    }

    [Benchmark(OperationsPerInvoke = AnimatorCount), BenchmarkCategory("200 animators")]
    public void Animators() => _phase.AdvancePlayers(_engine.Time);

    private static float Linear(AnimationKey[] keys, float t)
    {
        for (var k = 1; k < keys.Length; k++)
        {
            if (t > keys[k].Time) continue;
            var a = keys[k - 1];
            var b = keys[k];
            return a.Value + (b.Value - a.Value) * ((t - a.Time) / (b.Time - a.Time));
        }
        return keys[^1].Value;
    }

    private struct HandTween(float from, float to, float duration, Action<float> setter)
    {
        public readonly float From = from;
        public readonly float To = to;
        public readonly float Duration = duration;
        public readonly Action<float> Setter = setter;
        public float Elapsed;
    }
}
