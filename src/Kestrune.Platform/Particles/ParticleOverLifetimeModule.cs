using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.Particles;

/// <summary>Size and colour factors that move linearly from birth to death.</summary>
public sealed class ParticleOverLifetimeModule
{
    /// <summary>Size factor at birth.</summary>
    public float StartSize { get; set; } = 1f;

    /// <summary>Size factor at death.</summary>
    public float EndSize { get; set; } = 1f;

    /// <summary>Colour factor at birth, multiplied with the start colour.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour factor at death.</summary>
    public Color EndColor { get; set; } = Color.White;
}
