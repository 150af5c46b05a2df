namespace Kestrune.Platform.Particles;

/// <summary>How many particles a cycle emits: a steady rate plus bursts at set times.</summary>
public sealed class ParticleEmissionModule
{
    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second.</summary>
    public float RateOverTime { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; } = [];
}
