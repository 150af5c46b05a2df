using Kestrune.Platform.Content.Serialization;
using System.Numerics;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Particles;

/// <summary>
/// Emits square particles from its object's position into a cone about the object's up axis,
/// moves them in world space, and draws each as a quad (of <see cref="Sprite"/>, or in plain colour).
/// A cycle of <see cref="ParticleMainModule.Duration"/> seconds emits the steady rate plus its
/// bursts; without looping, emission stops after one cycle, and once the last particle has died
/// the system is stopped and runs its <see cref="ParticleMainModule.StopAction"/> once.
/// Storage grows to the largest number alive and is then reused, so a steady frame allocates nothing.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private const float Gravity = 9.81f;

    private Particle[] _particles = [];
    private int _count;
    private float _cycleTime;
    private float _rateCarry;
    private bool _emitting;
    private bool _playing;
    // The bursts at the start of a played cycle wait for the system's next step: code that shows a pooled
    // effect and then moves it in the same frame sees the burst leave from where it put the effect.
    private bool _cycleStartPending;
    private Random _random = new();

    [SerializeField] private ParticleMainModule _main = new();

    public ParticleMainModule Main => _main;

    [SerializeField] private ParticleEmissionModule _emission = new();

    public ParticleEmissionModule Emission => _emission;

    [SerializeField] private ParticleShapeModule _shape = new();

    public ParticleShapeModule Shape => _shape;

    [SerializeField] private ParticleOverLifetimeModule _overLifetime = new();

    public ParticleOverLifetimeModule OverLifetime => _overLifetime;

    /// <summary>The sprite each particle shows; none draws plain squares.</summary>
    [SerializeField] private Sprite? _sprite;

    public Sprite? Sprite
    {
        get => _sprite;
        set => _sprite = value;
    }

    /// <summary>When false, each play seeds its random source from <see cref="RandomSeed"/>, so a run repeats exactly.</summary>
    [SerializeField] private bool _useAutoRandomSeed = true;

    public bool UseAutoRandomSeed
    {
        get => _useAutoRandomSeed;
        set => _useAutoRandomSeed = value;
    }

    [SerializeField] private int _randomSeed;

    public int RandomSeed
    {
        get => _randomSeed;
        set => _randomSeed = value;
    }

    /// <summary>Raised once each time the system stops with stop action <see cref="ParticleSystemStopAction.Callback"/>.</summary>
    public event Action<ParticleSystem>? Stopped;

    public int ParticleCount => _count;

    /// <summary>Emitting, or with particles still alive.</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _emitting;

    public bool IsStopped => !_playing;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _cycleTime;

    internal int PhaseSlot { get; set; } = -1;

    /// <summary>Starts a new cycle from the beginning; a system already emitting goes on as it was.</summary>
    public void Play()
    {
        if (_emitting) return;
        if (!UseAutoRandomSeed) _random = new Random(RandomSeed);
        _cycleTime = 0f;
        _rateCarry = 0f;
        _emitting = true;
        _playing = true;
        _cycleStartPending = true;
        if (IsActiveAndEnabled) Phase.Add(this);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/> removes them now.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _cycleStartPending = false;
        if (clear) _count = 0;
        if (_playing && _count == 0) Finish();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && Spawn(); i++) { }
        if (_count > 0 && !_playing)
        {
            _playing = true;
            if (IsActiveAndEnabled) Phase.Add(this);
        }
    }

    protected internal override void OnEnable()
    {
        if (Main.PlayOnAwake)
        {
            _emitting = false;
            _count = 0;
            Play();
        }
        else if (_playing) Phase.Add(this);
    }

    protected internal override void OnDisable()
    {
        // A hidden system keeps no particles: a pooled copy shown again starts clean.
        Phase.Remove(this);
        _count = 0;
        _emitting = false;
        _playing = false;
        _cycleStartPending = false;
    }

    protected internal override void OnCloned(Component original)
    {
        var source = (ParticleSystem)original;
        _main = Copy(source.Main);
        _emission = new ParticleEmissionModule { Enabled = source.Emission.Enabled, RateOverTime = source.Emission.RateOverTime };
        // Bursts are settings objects: shared, a copy's change would change the original's too.
        foreach (var burst in source.Emission.Bursts) _emission.Bursts.Add(burst is null ? null! : new ParticleBurst(burst.Time, burst.Count));
        _shape = new ParticleShapeModule { Angle = source.Shape.Angle, Radius = source.Shape.Radius };
        _overLifetime = new ParticleOverLifetimeModule
        {
            StartSize = source.OverLifetime.StartSize,
            EndSize = source.OverLifetime.EndSize,
            StartColor = source.OverLifetime.StartColor,
            EndColor = source.OverLifetime.EndColor,
        };
        _particles = [];
        _count = 0;
        _random = new Random();
        Stopped = null;
        PhaseSlot = -1;
    }

    /// <summary>One frame of <paramref name="dt"/> seconds: ageing, motion, emission, then the stop test.</summary>
    internal void Advance(float dt)
    {
        if (!_playing) return;
        if (_cycleStartPending)
        {
            _cycleStartPending = false;
            StartCycle();
        }
        AgeAndMove(dt);
        if (_emitting) EmitFor(dt);
        if (!_emitting && _count == 0) Finish();
    }

    private void AgeAndMove(float dt)
    {
        var pull = Main.GravityModifier * Gravity * dt;
        // Dead particles are replaced by the last one, so order is not kept; nothing depends on it.
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity.Y -= pull;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void EmitFor(float dt)
    {
        var from = _cycleTime;
        var to = from + dt;
        var duration = Main.Duration > 1e-4f ? Main.Duration : 1e-4f;
        if (to < duration)
        {
            EmitBetween(from, to);
            _cycleTime = to;
            return;
        }
        EmitBetween(from, duration);
        if (!Main.Loop)
        {
            _cycleTime = duration;
            _emitting = false;
            return;
        }
        // A frame longer than a whole cycle emits one cycle's worth, not many.
        var rest = MathF.Min(to - duration, duration);
        _cycleTime = 0f;
        StartCycle();
        EmitBetween(0f, rest);
        _cycleTime = rest;
    }

    private void EmitBetween(float from, float to)
    {
        if (!Emission.Enabled) return;
        foreach (var burst in Emission.Bursts)
        {
            // Written so that a burst at NaN never fires (every comparison with NaN is false); a null entry (a
            // template's list may hold one) is skipped rather than failing the system every frame.
            if (burst is null || !(burst.Time > 0f && burst.Time >= from && burst.Time < to)) continue;
            for (var i = 0; i < burst.Count && Spawn(); i++) { }
        }
        // NaN and negative rates add nothing, so one bad frame cannot poison the carry for good; what a full
        // system cannot take is dropped rather than banked (an infinite rate would otherwise spawn for ever).
        var due = Emission.RateOverTime * (to - from);
        if (due > 0f) _rateCarry += due;
        var room = Math.Max(0, Main.MaxParticles) - _count;
        if (_rateCarry >= room)
        {
            _rateCarry = 0f;
            for (var i = 0; i < room; i++) Spawn();
            return;
        }
        var whole = (int)_rateCarry;
        _rateCarry -= whole;
        for (var i = 0; i < whole; i++) Spawn();
    }

    /// <summary>Bursts at the start of a cycle fire as it begins, so a one-shot effect shows in the frame it was played.</summary>
    private void StartCycle()
    {
        if (!Emission.Enabled) return;
        foreach (var burst in Emission.Bursts)
        {
            if (burst is null || !(burst.Time <= 0f)) continue;
            for (var i = 0; i < burst.Count && Spawn(); i++) { }
        }
    }

    /// <summary>Adds one particle; false when the system is full, so a huge burst stops at once.</summary>
    private bool Spawn()
    {
        var max = Math.Max(0, Main.MaxParticles);
        if (_count >= max) return false;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(max, Math.Max(16, _particles.Length * 2)));
        var origin = Transform.Position;
        var up = Transform.Up;
        var axis = MathF.Atan2(up.Y, up.X);
        var spread = Shape.Angle * (MathF.PI / 180f);
        var angle = axis + (_random.NextSingle() - 0.5f) * spread;
        var (sin, cos) = MathF.SinCos(angle);
        var direction = new Vector2(cos, sin);
        var offset = Shape.Radius > 0f ? direction * (Shape.Radius * _random.NextSingle()) : Vector2.Zero;
        _particles[_count++] = new Particle
        {
            Position = new Vector2(origin.X, origin.Y) + offset,
            Velocity = direction * Main.StartSpeed,
            // MathF.Max would keep a NaN lifetime, and a particle that never dies never lets a one-shot system stop.
            Lifetime = Main.StartLifetime > 1e-4f ? Main.StartLifetime : 1e-4f,
            Size = Main.StartSize,
        };
        return true;
    }

    private void Finish()
    {
        _playing = false;
        _emitting = false;
        Phase.Remove(this);
        switch (Main.StopAction)
        {
            case ParticleSystemStopAction.Disable:
                SceneObject.SetActive(false);
                break;
            case ParticleSystemStopAction.Destroy:
                SceneObject.Destroy(SceneObject);
                break;
            case ParticleSystemStopAction.Callback:
                CallBack();
                break;
        }
    }

    private void CallBack()
    {
        foreach (var handler in SceneObject.GetComponents<IParticleSystemStoppedHandler>())
        {
            try { handler.OnParticleSystemStopped(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        try { Stopped?.Invoke(this); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    protected internal override void Render(RenderList list)
    {
        var sprite = Sprite;
        var life = OverLifetime;
        var baseColor = Main.StartColor;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var t = p.Age / p.Lifetime;
            var size = p.Size * (life.StartSize + (life.EndSize - life.StartSize) * t);
            list.Add(new RenderItem
            {
                Kind = RenderItemKind.Quad,
                Position = p.Position,
                Size = new Vector2(size, size),
                Texture = sprite?.Texture,
                Source = sprite?.Rect ?? default,
                Color = baseColor * Lerp(life.StartColor, life.EndColor, t),
                SortingLayer = SortingLayer,
                Order = SortingOrder,
                Owner = Name,
            });
        }
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static ParticleMainModule Copy(ParticleMainModule m) => new()
    {
        Duration = m.Duration,
        Loop = m.Loop,
        StartLifetime = m.StartLifetime,
        StartSpeed = m.StartSpeed,
        StartSize = m.StartSize,
        StartColor = m.StartColor,
        GravityModifier = m.GravityModifier,
        MaxParticles = m.MaxParticles,
        PlayOnAwake = m.PlayOnAwake,
        UseUnscaledTime = m.UseUnscaledTime,
        StopAction = m.StopAction,
    };

    private ParticlePhase Phase => ParticlePhase.For(Engine);
}
