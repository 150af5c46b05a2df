using System.Numerics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;

namespace Kestrune.Desktop.Demo;

/// <summary>Circles a centre point and spins, so the demo shows motion, rotation and draw order.</summary>
public sealed class Orbit : Behaviour
{
    public Vector2 Center { get; set; }

    public float Radius { get; set; } = 2f;

    /// <summary>Radians per second; negative turns clockwise.</summary>
    public float AngularSpeed { get; set; } = 1f;

    public float Phase { get; set; }

    /// <summary>Degrees per second the object turns about itself.</summary>
    public float Spin { get; set; } = 90f;

    protected override void Update()
    {
        var time = Engine.Current.Time.Time;
        var angle = Phase + time * AngularSpeed;
        Transform.LocalPosition = new Vector3(Center.X + Radius * MathF.Cos(angle), Center.Y + Radius * MathF.Sin(angle), 0f);
        Transform.LocalEulerAngles = new Vector3(0f, 0f, time * Spin % 360f);
    }
}
