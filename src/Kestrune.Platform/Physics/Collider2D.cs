using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Kestrune.Platform.Physics;

/// <summary>
/// A 2D shape that takes part in physics while it is enabled on an active object. It belongs to the
/// nearest running <see cref="Rigidbody2D"/> on its object or a parent; without one it is static.
/// The shape, offset and world scale are read when the collider is enabled or one of them is set
/// through its properties; the object's position and rotation are followed at every fixed step.
/// </summary>
public abstract class Collider2D : Behaviour
{
    [SerializeField] private bool _isTrigger;
    [SerializeField] private Vector2 _offset;

    /// <summary>A trigger reports overlaps (trigger callbacks) and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider moves with, or none for a static collider.</summary>
    public Rigidbody2D? AttachedRigidbody => Host;

    /// <summary>The world box around the shape as the physics world last placed it; empty while the collider is not running.</summary>
    public Bounds Bounds
    {
        get
        {
            if (Body is null || Fixtures.Count == 0) return new Bounds(new Vector3(Transform.Position.X, Transform.Position.Y, 0f), Vector3.Zero);
            var xf = Body.GetTransform();
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            // The shapes' own extent: the library's boxes add the polygon skin, which callers would read as size.
            foreach (var fixture in Fixtures)
            {
                switch (fixture.Shape)
                {
                    case PolygonShape polygon:
                        foreach (var v in polygon.Vertices)
                        {
                            var p = nkast.Aether.Physics2D.Common.Transform.Multiply(v, ref xf).ToNumerics();
                            min = Vector2.Min(min, p);
                            max = Vector2.Max(max, p);
                        }
                        break;
                    case CircleShape circle:
                        var c = nkast.Aether.Physics2D.Common.Transform.Multiply(circle.Position, ref xf).ToNumerics();
                        min = Vector2.Min(min, c - new Vector2(circle.Radius));
                        max = Vector2.Max(max, c + new Vector2(circle.Radius));
                        break;
                }
            }
            var box = (LowerBound: min, UpperBound: max);
            return Bounds.FromMinMax(new Vector3(box.LowerBound.X, box.LowerBound.Y, 0f), new Vector3(box.UpperBound.X, box.UpperBound.Y, 0f));
        }
    }

    /// <summary>True when the point is inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var p = point.ToAether();
        foreach (var fixture in Fixtures)
            if (fixture.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>True when this collider touches the other at the last fixed step.</summary>
    public bool IsTouching(Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return World?.Contacts.AreTouching(this, other) ?? false;
    }

    /// <summary>True when this collider touches any collider on the layers of the mask at the last fixed step.</summary>
    public bool IsTouchingLayers(int layerMask = Physics2D.AllLayers) => World?.Contacts.TouchesLayers(this, layerMask) ?? false;

    internal List<Fixture> Fixtures { get; private set; } = [];

    /// <summary>The library body carrying the fixtures: the attached rigidbody's, or the collider's own static one.</summary>
    internal Body? Body { get; set; }

    internal Rigidbody2D? Host { get; set; }

    internal PhysicsWorld? World { get; set; }

    /// <summary>Set anew each time the collider joins the world, so a re-enabled collider starts fresh contacts.</summary>
    internal int PhysicsId { get; set; }

    internal int Slot { get; set; } = -1;

    /// <summary>How many live contact pairs name this collider; a removal with none skips the pair walk.</summary>
    internal int PairCount { get; set; }

    internal int FilterLayer { get; set; } = -1;

    internal System.Numerics.Vector3 SyncedPosition { get; set; }

    internal Quaternion SyncedRotation { get; set; }

    /// <summary>The collider's place in the world's list of static colliders, or -1.</summary>
    internal int StaticSlot { get; set; } = -1;

    /// <summary>
    /// The contact callbacks that behaviours on this collider's object and its body's object
    /// override, looked up again only when either object's components change.
    /// </summary>
    internal ContactKind Listeners
    {
        get
        {
            var own = SceneObject;
            var body = Host is { IsAttached: true } host && host.SceneObject != own ? host.SceneObject : null;
            if (own.ComponentVersion != _ownVersion || body != _bodyObject || (body is not null && body.ComponentVersion != _bodyVersion))
            {
                _listeners = ListenersOn(own) | (body is null ? ContactKind.None : ListenersOn(body));
                _ownVersion = own.ComponentVersion;
                _bodyObject = body;
                _bodyVersion = body?.ComponentVersion ?? -1;
            }
            return _listeners;
        }
    }

    private ContactKind _listeners;
    private int _ownVersion = -1;
    private SceneObject? _bodyObject;
    private int _bodyVersion = -1;

    private static ContactKind ListenersOn(SceneObject o)
    {
        var kinds = ContactKind.None;
        foreach (var component in o.ComponentList)
            if (component is Behaviour) kinds |= ContactCallbacks.Of(component.GetType());
        return kinds;
    }

    /// <summary>Adds the library shapes of this collider, in body space.</summary>
    internal abstract void AddShapes(List<Shape> shapes, in ShapeFrame frame);

    /// <summary>Shape kinds call this when a property of the shape changes.</summary>
    private protected void ShapeChanged() => World?.Rebuild(this);

    private protected override void OnRunningChanged(bool running)
    {
        var world = PhysicsWorld.For(Engine);
        if (running) world.AddCollider(this);
        else world.RemoveCollider(this);
    }

    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        Fixtures = [];
        Body = null;
        Host = null;
        World = null;
        Slot = -1;
        FilterLayer = -1;
        PairCount = 0;
        StaticSlot = -1;
        _ownVersion = -1;
        _bodyObject = null;
    }
}
