namespace Kestrune.Platform.Particles;

/// <summary>Where particles are born and which way they leave: a cone about the object's up axis.</summary>
public sealed class ParticleShapeModule
{
    /// <summary>The full opening of the cone in degrees; 360 sends particles every way.</summary>
    public float Angle { get; set; } = 25f;

    /// <summary>Particles are born up to this far from the object's position.</summary>
    public float Radius { get; set; }
}
