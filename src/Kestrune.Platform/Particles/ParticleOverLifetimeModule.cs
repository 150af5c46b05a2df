using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.Particles;

/// <summary>Size and colour factors that move linearly from birth to death.</summary>
public sealed class ParticleOverLifetimeModule
{
    /// <summary>Size factor at birth.</summary>
    [SerializeField] private float _startSize = 1f;

    public float StartSize
    {
        get => _startSize;
        set => _startSize = value;
    }

    /// <summary>Size factor at death.</summary>
    [SerializeField] private float _endSize = 1f;

    public float EndSize
    {
        get => _endSize;
        set => _endSize = value;
    }

    /// <summary>Colour factor at birth, multiplied with the start colour.</summary>
    [SerializeField] private Color _startColor = Color.White;

    public Color StartColor
    {
        get => _startColor;
        set => _startColor = value;
    }

    /// <summary>Colour factor at death.</summary>
    [SerializeField] private Color _endColor = Color.White;

    public Color EndColor
    {
        get => _endColor;
        set => _endColor = value;
    }
}
