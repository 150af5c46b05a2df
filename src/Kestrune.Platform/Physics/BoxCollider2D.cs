using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;

namespace Kestrune.Platform.Physics;

/// <summary>A rectangle around the offset, turned and scaled with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField] private System.Numerics.Vector2 _size = System.Numerics.Vector2.One;

    public System.Numerics.Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override void AddShapes(List<Shape> shapes, in ShapeFrame frame)
    {
        // A flat box still collides; a zero extent would give the solver a shape without area.
        var half = System.Numerics.Vector2.Max(System.Numerics.Vector2.Abs(_size) * 0.5f, new System.Numerics.Vector2(PhysicsShapes.MinExtent));
        var o = Offset;
        var corners = new Vertices(4)
        {
            frame.Map(o + new System.Numerics.Vector2(-half.X, -half.Y)).ToAether(),
            frame.Map(o + new System.Numerics.Vector2(half.X, -half.Y)).ToAether(),
            frame.Map(o + new System.Numerics.Vector2(half.X, half.Y)).ToAether(),
            frame.Map(o + new System.Numerics.Vector2(-half.X, half.Y)).ToAether(),
        };
        PhysicsShapes.AddPolygon(shapes, corners, this);
    }
}
