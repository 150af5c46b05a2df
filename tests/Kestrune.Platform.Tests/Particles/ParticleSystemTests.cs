using System.Numerics;
using System.Text.Json;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Particles;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Tests.Particles;

[Collection("Engine")]
public sealed class ParticleSystemTests : IDisposable
{
    private readonly EngineHarness _h = new(frameDelta: 0.1f);

    public ParticleSystemTests()
    {
        _h.Start();
        // The first frame has no elapsed time; every test starts on a full-length frame.
        _h.Step();
    }

    public void Dispose() => _h.Dispose();

    private sealed class StopProbe : Behaviour, IParticleSystemStoppedHandler
    {
        public int Calls;
        public void OnParticleSystemStopped() => Calls++;
    }

    private static ParticleSystem System(string name, Action<ParticleSystem> setUp)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        ps.RandomSeed = 3;
        setUp(ps);
        o.SetActive(true);
        return ps;
    }

    [Fact]
    public void A_steady_rate_emits_its_count_per_second_and_particles_die_after_their_lifetime()
    {
        var ps = System("rate", p =>
        {
            p.Emission.RateOverTime = 20f;
            p.Main.StartLifetime = 0.5f;
        });

        _h.Step(3);
        Assert.Equal(6, ps.ParticleCount);
        _h.Step(10);
        // Half a second of life at 20 per second: at most ten alive.
        Assert.InRange(ps.ParticleCount, 9, 10);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void A_burst_fires_once_per_cycle_and_a_one_shot_system_stops_and_calls_back_once_after_its_last_particle()
    {
        var probe = default(StopProbe);
        var stoppedEvents = 0;
        var ps = System("burst", p =>
        {
            p.Main.Loop = false;
            p.Main.Duration = 0.3f;
            p.Main.StartLifetime = 0.45f;
            p.Main.StopAction = ParticleSystemStopAction.Callback;
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts.Add(new ParticleBurst(0f, 12));
            probe = p.SceneObject.AddComponent<StopProbe>();
            p.Stopped += _ => stoppedEvents++;
        });

        _h.Step();
        Assert.Equal(12, ps.ParticleCount);
        _h.Step(3);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Assert.Equal(0, probe!.Calls);
        _h.Step(3);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
        Assert.Equal(1, probe.Calls);
        Assert.Equal(1, stoppedEvents);
        _h.Step(5);
        Assert.Equal(1, probe.Calls);
    }

    [Fact]
    public void Size_and_colour_move_over_life_and_a_second_enable_restarts_clean()
    {
        var ps = System("life", p =>
        {
            p.Main.StartLifetime = 1f;
            p.Main.StartSize = 2f;
            p.Main.StartSpeed = 0f;
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts.Add(new ParticleBurst(0f, 1));
            p.OverLifetime.EndSize = 0f;
            p.OverLifetime.EndColor = Color.White.WithAlpha(0f);
        });

        _h.Step(6);
        var item = _h.Engine.LastRenderList.Items.Single(i => i.Owner == "life");
        Assert.Equal(0.8f, item.Size.X, 3);
        Assert.Equal(0.4f, item.Color.A, 3);

        ps.SceneObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        ps.SceneObject.SetActive(true);
        _h.Step();
        Assert.Equal(1, ps.ParticleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_max_particles_caps_emission()
    {
        Vector2[] Run(string name)
        {
            System(name, p =>
            {
                p.Emission.RateOverTime = 100f;
                p.Main.MaxParticles = 7;
                p.Shape.Angle = 360f;
            });
            _h.Step(2);
            return _h.Engine.LastRenderList.Items.Where(i => i.Owner == name).Select(i => i.Position).ToArray();
        }

        var a = Run("a");
        var b = Run("b");
        Assert.Equal(7, a.Length);
        Assert.Equal(a, b);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-5f)]
    public void A_bad_rate_for_one_frame_leaves_the_system_emitting_normally_once_mended(float badRate)
    {
        var ps = System("rate " + badRate, p =>
        {
            p.Emission.RateOverTime = badRate;
            p.Main.StartLifetime = 0.25f;
            p.Main.MaxParticles = 100;
        });
        _h.Step();
        Assert.InRange(ps.ParticleCount, 0, 100);

        ps.Emission.RateOverTime = 10f;
        _h.Step(6);
        // A quarter second of life at ten per second, give or take the frame a fraction tips over.
        Assert.InRange(ps.ParticleCount, 1, 4);
    }

    [Fact]
    public void Bursts_past_the_cap_stop_at_the_cap_and_a_burst_at_nan_never_fires()
    {
        var ps = System("huge", p =>
        {
            p.Main.MaxParticles = 50;
            p.Main.StartLifetime = 100f;
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts.Add(new ParticleBurst(0f, int.MaxValue));
        });
        _h.Step();
        Assert.Equal(50, ps.ParticleCount);
        ps.Clear();
        ps.Emit(int.MaxValue);
        Assert.Equal(50, ps.ParticleCount);

        var never = System("nan burst", p =>
        {
            p.Main.Duration = 1f;
            p.Main.StartLifetime = 100f;
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts.Add(new ParticleBurst(float.NaN, 3));
        });
        _h.Step(15);
        Assert.Equal(0, never.ParticleCount);
    }

    [Fact]
    public void A_one_shot_system_with_a_nan_lifetime_still_stops_and_calls_back()
    {
        var stopped = 0;
        var ps = System("nan life", p =>
        {
            p.Main.Loop = false;
            p.Main.Duration = 0.1f;
            p.Main.StartLifetime = float.NaN;
            p.Main.StopAction = ParticleSystemStopAction.Callback;
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts.Add(new ParticleBurst(0f, 5));
            p.Stopped += _ => stopped++;
        });
        _h.Step(4);
        Assert.True(ps.IsStopped);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void A_stopped_callback_that_destroys_its_object_or_plays_again_leaves_the_frame_running()
    {
        var replays = 0;
        ParticleSystem OneShot(string name, Action<ParticleSystem> onStop) => System(name, p =>
        {
            p.Main.Loop = false;
            p.Main.Duration = 0.1f;
            p.Main.StartLifetime = 0.1f;
            p.Main.StopAction = ParticleSystemStopAction.Callback;
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts.Add(new ParticleBurst(0f, 2));
            p.Stopped += onStop;
        });
        var doomed = OneShot("doomed", s => SceneObject.Destroy(s.SceneObject));
        var again = OneShot("again", s => { if (++replays < 3) s.Play(); });
        var thrower = OneShot("thrower", _ => throw new InvalidOperationException("stop boom"));

        _h.Step(12);

        Assert.False(doomed.SceneObject.IsAlive);
        Assert.Equal(3, replays);
        Assert.True(again.IsStopped);
        Assert.True(thrower.IsStopped);
    }

    [Fact]
    public void A_throwing_stop_handler_is_logged_and_the_other_handlers_still_run()
    {
        var probe = default(StopProbe);
        System("throws", p =>
        {
            p.Main.Loop = false;
            p.Main.Duration = 0.1f;
            p.Main.StartLifetime = 0.1f;
            p.Main.StopAction = ParticleSystemStopAction.Callback;
            p.Emission.Bursts.Add(new ParticleBurst(0f, 1));
            p.Stopped += _ => throw new InvalidOperationException("boom");
            probe = p.SceneObject.AddComponent<StopProbe>();
        });

        _h.Step(5);
        Assert.Equal(1, probe!.Calls);
        Assert.True(_h.Log.Contains("boom"));
    }

    [Fact]
    public void Templates_set_the_modules_and_their_bursts()
    {
        var ps = System("templated", p => FieldSerializer.For(typeof(ParticleSystem)).Populate(p, JsonDocument.Parse(
            """{"main":{"loop":false,"stopAction":"Callback","startLifetime":0.4},"emission":{"rateOverTime":0,"bursts":[{"time":0,"count":5}]},"shape":{"angle":360}}""").RootElement));

        Assert.False(ps.Main.Loop);
        Assert.Equal(ParticleSystemStopAction.Callback, ps.Main.StopAction);
        Assert.Equal(360f, ps.Shape.Angle);
        _h.Step();
        Assert.Equal(5, ps.ParticleCount);
    }

    [Fact]
    public void A_null_burst_in_a_template_is_skipped_and_a_copy_owns_its_bursts()
    {
        var ps = System("holey", p => FieldSerializer.For(typeof(ParticleSystem)).Populate(p, JsonDocument.Parse(
            """{"main":{"loop":false,"startLifetime":5},"emission":{"rateOverTime":0,"bursts":[null,{"time":0,"count":5},null]}}""").RootElement));
        _h.Step(2);
        Assert.Equal(5, ps.ParticleCount);
        Assert.Empty(_h.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Error));

        var copy = SceneObject.Instantiate(ps.SceneObject).GetComponent<ParticleSystem>()!;
        copy.Emission.Bursts[1].Count = 1;
        Assert.Equal(5, ps.Emission.Bursts[1].Count);
    }

    [Fact]
    public void A_burst_shown_and_moved_in_one_frame_leaves_from_where_it_was_moved_and_one_stopped_at_once_emits_nothing()
    {
        static void Burst(ParticleSystem p)
        {
            p.Main.Loop = false;
            p.Main.StartSpeed = 0f;
            p.Shape.Radius = 0f;
            p.Emission.RateOverTime = 0f;
            p.Emission.Bursts.Add(new ParticleBurst(0f, 3));
        }

        var moved = System("moved", Burst);
        moved.Transform.Position = new Vector3(4, 2, 0);
        var stopped = System("stopped", Burst);
        stopped.Stop();
        _h.Step();

        var positions = _h.Engine.LastRenderList.Items.Where(i => i.Owner == "moved").Select(i => i.Position).ToArray();
        Assert.Equal(3, positions.Length);
        Assert.All(positions, p => Assert.Equal(new Vector2(4, 2), p));
        Assert.Equal(0, stopped.ParticleCount);
        Assert.DoesNotContain(_h.Engine.LastRenderList.Items, i => i.Owner == "stopped");
    }
}
