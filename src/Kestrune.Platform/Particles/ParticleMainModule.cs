using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.Particles;

/// <summary>The settings every particle system has: its cycle, and what each new particle starts with.</summary>
public sealed class ParticleMainModule
{
    /// <summary>Seconds of one emission cycle.</summary>
    [SerializeField] private float _duration = 5f;

    public float Duration
    {
        get => _duration;
        set => _duration = value;
    }

    /// <summary>Starts another cycle when one ends; otherwise emission stops after <see cref="Duration"/>.</summary>
    [SerializeField] private bool _loop = true;

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    [SerializeField] private float _startLifetime = 5f;

    public float StartLifetime
    {
        get => _startLifetime;
        set => _startLifetime = value;
    }

    /// <summary>World units per second, along the shape's direction.</summary>
    [SerializeField] private float _startSpeed = 5f;

    public float StartSpeed
    {
        get => _startSpeed;
        set => _startSpeed = value;
    }

    /// <summary>The side of a particle's square, in world units.</summary>
    [SerializeField] private float _startSize = 1f;

    public float StartSize
    {
        get => _startSize;
        set => _startSize = value;
    }

    [SerializeField] private Color _startColor = Color.White;

    public Color StartColor
    {
        get => _startColor;
        set => _startColor = value;
    }

    /// <summary>Multiplies a downward pull of 9.81 units per second squared.</summary>
    [SerializeField] private float _gravityModifier;

    public float GravityModifier
    {
        get => _gravityModifier;
        set => _gravityModifier = value;
    }

    /// <summary>Particles alive at most; emission beyond it is dropped.</summary>
    [SerializeField] private int _maxParticles = 1000;

    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = value;
    }

    /// <summary>Plays when the system's object is enabled (each time, so pooled copies restart).</summary>
    [SerializeField] private bool _playOnAwake = true;

    public bool PlayOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    /// <summary>Runs on the unscaled frame time instead of the scaled one.</summary>
    [SerializeField] private bool _useUnscaledTime;

    public bool UseUnscaledTime
    {
        get => _useUnscaledTime;
        set => _useUnscaledTime = value;
    }

    [SerializeField] private ParticleSystemStopAction _stopAction;

    public ParticleSystemStopAction StopAction
    {
        get => _stopAction;
        set => _stopAction = value;
    }
}
