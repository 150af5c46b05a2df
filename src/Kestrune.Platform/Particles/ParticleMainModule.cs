using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.Particles;

/// <summary>The settings every particle system has: its cycle, and what each new particle starts with.</summary>
public sealed class ParticleMainModule
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Starts another cycle when one ends; otherwise emission stops after <see cref="Duration"/>.</summary>
    public bool Loop { get; set; } = true;

    public float StartLifetime { get; set; } = 5f;

    /// <summary>World units per second, along the shape's direction.</summary>
    public float StartSpeed { get; set; } = 5f;

    /// <summary>The side of a particle's square, in world units.</summary>
    public float StartSize { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Multiplies a downward pull of 9.81 units per second squared.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Particles alive at most; emission beyond it is dropped.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Plays when the system's object is enabled (each time, so pooled copies restart).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Runs on the unscaled frame time instead of the scaled one.</summary>
    public bool UseUnscaledTime { get; set; }

    public ParticleSystemStopAction StopAction { get; set; }
}
