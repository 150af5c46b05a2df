using Kestrune.Platform.Content.Serialization;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Kestrune.Platform.Physics;

/// <summary>A circle around the offset; its radius grows with the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    internal override void AddShapes(List<Shape> shapes, in ShapeFrame frame)
    {
        var radius = MathF.Max(MathF.Abs(_radius) * frame.RadiusScale, PhysicsShapes.MinExtent);
        shapes.Add(new CircleShape(radius, PhysicsShapes.Density) { Position = frame.Map(Offset).ToAether() });
    }
}
