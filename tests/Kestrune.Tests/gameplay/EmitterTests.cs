using System.Numerics;
using Framework;
using Kestrune.Platform.Objects;
using Kestrune.Tests.runtime;

namespace Kestrune.Tests.Gameplay;

[Collection("Engine")]
public sealed class EmitterTests : IDisposable
{
    private readonly BootedHost _host = new(frameDelta: 0.25f);

    public void Dispose() => _host.Dispose();

    private static SceneObjectEmitter Emitter(Action<SceneObjectEmitter> setUp)
    {
        var leaf = new SceneObject("leaf");
        leaf.SetActive(false);
        var o = new SceneObject("emitter");
        o.SetActive(false);
        var emitter = o.AddComponent<SceneObjectEmitter>();
        emitter.Set("_particleTemplate", leaf);
        emitter.Random = new Random(11);
        setUp(emitter);
        o.SetActive(true);
        return emitter;
    }

    [Fact]
    public void With_the_defaults_about_five_live_at_a_time_and_ended_particles_are_reused()
    {
        var created = new List<SceneObject>();
        var emitter = Emitter(e => e.OnParticleCreate += (sender, _) => created.Add((SceneObject)sender!));

        _host.Step(4 * 5);
        Assert.Equal(5, emitter.Count);
        _host.Step(4 * 3);
        Assert.InRange(emitter.Count, 5, 6);
        Assert.InRange(created.Distinct().Count(), 5, 6);
        Assert.True(created.Count > 6);
        Assert.All(created.Distinct(), p => Assert.Same(emitter.Transform, p.Transform.Parent));
    }

    [Fact]
    public void A_box_and_a_size_range_bound_every_particle_new_or_reused()
    {
        var created = new List<SceneObject>();
        var emitter = Emitter(e =>
        {
            e.Set("_box", new Vector3(4, 2, 0)).Set("_startSize", new Vector2(0.5f, 2f)).Set("_rate", 4).Set("_startLifetime", 1f);
            e.OnParticleCreate += (sender, _) => created.Add((SceneObject)sender!);
        });

        _host.Step(40);
        Assert.True(created.Count > 20);
        Assert.All(created, p =>
        {
            Assert.InRange(p.Transform.Position.X, -2f, 2f);
            Assert.InRange(p.Transform.Position.Y, -1f, 1f);
            Assert.Equal(0f, p.Transform.Position.Z);
            Assert.InRange(p.Transform.LocalScale.X, 0.5f, 2f);
        });
        Assert.True(emitter.PooledCount + emitter.Count <= 6);
    }

    [Fact]
    public void Two_at_most_at_rate_ten_and_a_third_only_after_the_first_ended()
    {
        var starts = 0;
        var emitter = Emitter(e =>
        {
            e.Set("_maxParticles", 2).Set("_rate", 10).Set("_startLifetime", 1f);
            e.OnParticleCreate += (_, _) => starts++;
        });

        _host.Step(2);
        Assert.Equal(2, emitter.Count);
        _host.Step(2);
        Assert.Equal(2, starts);
        _host.Step(1);
        Assert.Equal(3, starts);
        Assert.Equal(2, emitter.Count);
        Assert.Equal(0, emitter.PooledCount);
    }

    [Theory]
    [InlineData("create")]
    [InlineData("destroy")]
    public void A_throwing_particle_handler_is_logged_and_every_particle_still_ends_and_returns(string which)
    {
        var starts = 0;
        var emitter = Emitter(e =>
        {
            e.Set("_maxParticles", 2).Set("_rate", 10).Set("_startLifetime", 1f);
            e.OnParticleCreate += (_, _) => starts++;
            if (which == "create") e.OnParticleCreate += (_, _) => throw new InvalidOperationException("create boom");
            else e.OnParticleDestroy += (_, _) => throw new InvalidOperationException("destroy boom");
        });

        _host.Step(4 * 6);

        // Two at a time, each living a second: about twelve in six seconds, not the first two for ever.
        Assert.InRange(starts, 10, 14);
        Assert.InRange(emitter.Count, 1, 2);
        Assert.InRange(emitter.PooledCount, 0, 2);
        Assert.Contains(_host.Harness.Log.Entries, l => l.Message.Contains(which + " boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Particles_destroyed_by_others_while_alive_or_pooled_are_replaced_by_live_ones()
    {
        var live = new List<SceneObject>();
        var emitter = Emitter(e =>
        {
            e.Set("_maxParticles", 2).Set("_rate", 10).Set("_startLifetime", 1f);
            e.OnParticleCreate += (sender, _) => live.Add((SceneObject)sender!);
        });
        _host.Step(2);
        foreach (var p in live.ToList()) SceneObject.Destroy(p);
        _host.Step(4 * 3);

        Assert.InRange(live.Count, 4, 8);
        Assert.All(live.Skip(live.Count - 2), p => Assert.True(p.IsAlive && p.ActiveSelf));
        Assert.Empty(_host.Harness.Log.Lines(Kestrune.Platform.Diagnostics.LogChannel.Error));
    }

    [Fact]
    public void Without_a_template_each_try_fails_with_a_logged_error_and_emission_goes_on()
    {
        var emitter = Emitter(e => e.Set("_particleTemplate", null));
        _host.Step(8);
        Assert.Equal(0, emitter.Count);
        Assert.True(_host.Harness.Log.Entries.Count(l => l.Message.Contains("has no particle template", StringComparison.Ordinal)) >= 2);
    }
}
