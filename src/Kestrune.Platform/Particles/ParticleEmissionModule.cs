using Kestrune.Platform.Content.Serialization;
namespace Kestrune.Platform.Particles;

/// <summary>How many particles a cycle emits: a steady rate plus bursts at set times.</summary>
public sealed class ParticleEmissionModule
{
    [SerializeField] private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Particles per second.</summary>
    [SerializeField] private float _rateOverTime = 10f;

    public float RateOverTime
    {
        get => _rateOverTime;
        set => _rateOverTime = value;
    }

    [SerializeField] private List<ParticleBurst> _bursts = [];

    public List<ParticleBurst> Bursts => _bursts;
}
