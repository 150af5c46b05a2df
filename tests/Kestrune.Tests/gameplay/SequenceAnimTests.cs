using Framework;
using Framework.Service;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Tests.runtime;

namespace Kestrune.Tests.Gameplay;

[Collection("Engine")]
public sealed class SequenceAnimTests : IDisposable
{
    // Quarter-second frames and four frames a second: the frame interval is exactly one frame.
    private readonly BootedHost _host = new(frameDelta: 0.25f);
    private readonly Sprite[] _frames = Enumerable.Range(0, 4).Select(i => new Sprite(Texture2D.Solid(2, 2, 255, 255, 255), new Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f), 100f, default, $"f{i}")).ToArray();

    public void Dispose() => _host.Dispose();

    private T Effect<T>(string name, bool loop = false, float speed = 4f) where T : SequenceAnim, new()
    {
        var template = new SceneObject(name);
        template.SetActive(false);
        template.AddComponent<SpriteRenderer>();
        template.AddComponent<T>().Set("_spriteArray", _frames).Set("_loop", loop).Set("_animSpeed", speed);
        return template.GetComponent<T>()!;
    }

    private SceneObject Pooled<T>(string pool) where T : SequenceAnim, new()
    {
        var template = Effect<T>(pool).SceneObject;
        SL.ObjectPool.CreateSceneObjectPool(pool, template, 1, 4, PoolEmptyBehavior.Grow, PoolMaxEmptyBehavior.Fail);
        return SL.ObjectPool.Spawn(pool)!;
    }

    private static string? Shown(SceneObject o) => o.GetComponent<SpriteRenderer>()!.Sprite?.Name;

    [Fact]
    public void A_timer_exactly_at_the_interval_does_not_advance_and_the_next_frame_does()
    {
        var fx = Effect<HitEffect>("hit", loop: true);
        fx.SceneObject.SetActive(true);

        _host.Step();
        Assert.Equal(0, fx.FrameIndex);
        _host.Step();
        Assert.Equal(1, fx.FrameIndex);
    }

    [Fact]
    public void A_four_frame_normal_effect_shows_frames_0_to_3_then_returns_to_its_pool_without_a_fifth()
    {
        var fx = Pooled<NormalEffect>("normal_fx");
        var shown = new List<string?> { Shown(fx) };
        for (var i = 0; i < 12 && fx.ActiveInHierarchy; i++)
        {
            _host.Step();
            if (fx.ActiveInHierarchy) shown.Add(Shown(fx));
        }

        Assert.Equal(["f0", "f1", "f2", "f3"], shown.Distinct());
        Assert.False(fx.ActiveInHierarchy);
        Assert.Equal("f3", Shown(fx));
    }

    [Fact]
    public void A_one_shot_sequence_left_in_the_scene_stays_on_its_last_frame_and_never_reaches_past_it()
    {
        // The base ending destroys the object; this one's object is elsewhere, so it stays.
        var fx = Effect<HitEffect>("kept");
        fx.Set("_object", new SceneObject("elsewhere"));
        fx.SceneObject.SetActive(true);

        _host.Step(20);

        Assert.Equal(3, fx.FrameIndex);
        Assert.False(fx.Playing);
        Assert.Equal("f3", Shown(fx.SceneObject));
        Assert.False(_host.Harness.Log.Contains("IndexOutOfRange"));
    }

    [Fact]
    public void A_looping_random_start_begins_on_any_frame()
    {
        var starts = new HashSet<int>();
        var fx = Effect<HitEffect>("random", loop: true).Set("_randomAnim", true);
        for (var i = 0; i < 200 && starts.Count < 4; i++)
        {
            fx.SceneObject.SetActive(true);
            starts.Add(fx.FrameIndex);
            fx.SceneObject.SetActive(false);
        }
        Assert.Equal([0, 1, 2, 3], starts.Order());
    }

    [Fact]
    public void A_bullet_ended_during_its_start_plays_its_end_frames_at_once_and_keeps_the_last_one()
    {
        var o = new SceneObject("bullet");
        o.SetActive(false);
        o.AddComponent<SpriteRenderer>();
        var bullet = o.AddComponent<BulletAnimEffect>()
            .Set("_startArray", _frames[..2]).Set("_keepArray", _frames[1..3]).Set("_endArray", _frames[2..]).Set("_animSpeed", 4f);
        o.SetActive(true);
        Assert.Equal("f0", Shown(o));

        bullet.End();
        Assert.True(bullet.IsEnd);
        Assert.Equal("f2", Shown(o));
        _host.Step(2);
        Assert.Equal("f3", Shown(o));
        _host.Step(10);
        Assert.Equal("f3", Shown(o));
        Assert.True(o.ActiveInHierarchy);
    }

    [Fact]
    public void A_bullet_loops_its_keep_frames_after_its_start_frames()
    {
        var o = new SceneObject("bullet");
        o.SetActive(false);
        o.AddComponent<SpriteRenderer>();
        o.AddComponent<BulletAnimEffect>()
            .Set("_startArray", _frames[..1]).Set("_keepArray", _frames[2..]).Set("_endArray", _frames[..1]).Set("_animSpeed", 4f);
        o.SetActive(true);

        var shown = new List<string?>();
        for (var i = 0; i < 12; i++)
        {
            _host.Step();
            shown.Add(Shown(o));
        }
        Assert.Equal(["f0", "f2", "f3"], shown.Distinct());
    }

    [Fact]
    public void The_ground_mark_waits_fades_on_its_clock_then_returns_to_its_pool_and_a_reused_copy_fades_again()
    {
        var template = new SceneObject("ground");
        template.SetActive(false);
        template.AddComponent<SpriteRenderer>();
        template.AddComponent<BulletHitGroundEffect>()
            .Set("_spriteArray", _frames[..1]).Set("_loop", false).Set("_animSpeed", 4f).Set("_delayTime", 0.5f).Set("_disappearTime", 1f);
        SL.ObjectPool.CreateSceneObjectPool("ground_fx", template, 1, 4, PoolEmptyBehavior.Grow, PoolMaxEmptyBehavior.Fail);

        List<float> Run(SceneObject fx)
        {
            var alphas = new List<float>();
            for (var i = 0; i < 30 && fx.ActiveInHierarchy; i++)
            {
                _host.Step();
                alphas.Add(fx.GetComponent<SpriteRenderer>()!.Color.A);
            }
            return alphas;
        }

        var first = SL.ObjectPool.Spawn("ground_fx")!;
        var alphas = Run(first);
        Assert.False(first.ActiveInHierarchy);
        Assert.Equal([0.75f, 0.5f, 0.25f], alphas.Where(a => a is > 0f and < 1f).Select(a => MathF.Round(a, 3)));

        // Despawned in mid-fade by someone else, the copy comes back opaque and still ends by itself.
        var second = SL.ObjectPool.Spawn("ground_fx")!;
        Assert.Same(first, second);
        _host.Step(7);
        Assert.True(second.GetComponent<SpriteRenderer>()!.Color.A < 1f);
        SL.ObjectPool.Despawn("", second);
        var third = SL.ObjectPool.Spawn("ground_fx")!;
        Assert.Same(first, third);
        Assert.Equal(Color.White, third.GetComponent<SpriteRenderer>()!.Color);
        Run(third);
        Assert.False(third.ActiveInHierarchy);
    }
}
