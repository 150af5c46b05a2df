using Kestrune.Platform.Content.Serialization;
namespace Kestrune.Platform.Particles;

/// <summary>Where particles are born and which way they leave: a cone about the object's up axis.</summary>
public sealed class ParticleShapeModule
{
    /// <summary>The full opening of the cone in degrees; 360 sends particles every way.</summary>
    [SerializeField] private float _angle = 25f;

    public float Angle
    {
        get => _angle;
        set => _angle = value;
    }

    /// <summary>Particles are born up to this far from the object's position.</summary>
    [SerializeField] private float _radius;

    public float Radius
    {
        get => _radius;
        set => _radius = value;
    }
}
