using System.Numerics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Testing;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Body = nkast.Aether.Physics2D.Dynamics.Body;

namespace Kestrune.Platform.Physics;

/// <summary>
/// One engine's physics: the library world, the running bodies and colliders, and the fixed-step
/// system that syncs transforms into bodies, steps, writes bodies back and reports contacts.
/// Installed the first time a collider or body runs on an engine.
/// </summary>
internal sealed class PhysicsWorld
{
    private static PhysicsWorld? _current;

    private readonly Engine _engine;
    private readonly World _world = new(AVector2.Zero);
    private readonly List<Rigidbody2D?> _bodies = [];
    private readonly List<Collider2D?> _colliders = [];
    private readonly List<Shape> _shapes = [];
    private int _bodyHoles;
    private int _colliderHoles;
    private int _nextId;
    private int _filterVersion = -1;

    static PhysicsWorld() => EngineHarness.Resetting += static () => _current = null;

    private PhysicsWorld(Engine engine)
    {
        _engine = engine;
        Contacts = new ContactTracker();
        Queries = new PhysicsQueries(_world);
        engine.AddSystem(EnginePhase.Physics, Step);
    }

    public ContactTracker Contacts { get; }

    public PhysicsQueries Queries { get; }

    /// <summary>The library world, for the benchmarks that compare against it.</summary>
    internal World Library => _world;

    public static PhysicsWorld For(Engine engine)
    {
        if (_current is null || _current._engine != engine) _current = new PhysicsWorld(engine);
        return _current;
    }

    /// <summary>The world of the current engine, or none when nothing physical has run on it.</summary>
    public static PhysicsWorld? Existing => _current is not null && Engine.HasCurrent && _current._engine == Engine.Current ? _current : null;

    public static BodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    private void Step()
    {
        var dt = _engine.Time.FixedDeltaTime;
        SyncTransforms();
        ApplyGravity();
        _world.Step(dt);
        WriteBack();
        Contacts.Collect(_world);
        Contacts.Dispatch();
    }

    public void AddBody(Rigidbody2D rb)
    {
        var t = rb.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var angle = AetherConvert.AngleZ(rotation);
        var body = _world.CreateBody(new AVector2(position.X, position.Y), angle, ToAether(rb.BodyType));
        body.Tag = rb;
        rb.Body = body;
        rb.World = this;
        rb.SyncedPosition = position;
        rb.SyncedRotation = rotation;
        rb.SyncedAngle = angle;
        var (linear, angular) = rb.StartVelocity;
        body.LinearVelocity = linear.ToAether();
        body.AngularVelocity = angular * (MathF.PI / 180f);
        rb.ApplySettings();
        rb.Slot = _bodies.Count;
        _bodies.Add(rb);
        // Colliders that were already running below this body were static until now.
        foreach (var collider in rb.SceneObject.GetComponentsInChildren<Collider2D>())
            if (collider.World == this) Rehome(collider);
    }

    public void RemoveBody(Rigidbody2D rb)
    {
        var body = rb.Body;
        if (body is null) return;
        rb.Body = null;
        foreach (var collider in rb.Colliders.ToArray()) Rehome(collider);
        _world.Remove(body);
        rb.World = null;
        if (rb.Slot >= 0 && rb.Slot < _bodies.Count && _bodies[rb.Slot] == rb)
        {
            _bodies[rb.Slot] = null;
            _bodyHoles++;
        }
        rb.Slot = -1;
        if (_bodyHoles > 64 && _bodyHoles > _bodies.Count / 2) Compact(_bodies, ref _bodyHoles, static (b, i) => b.Slot = i);
    }

    public void AddCollider(Collider2D collider)
    {
        collider.PhysicsId = ++_nextId;
        collider.World = this;
        collider.Slot = _colliders.Count;
        _colliders.Add(collider);
        Attach(collider, FindHost(collider));
    }

    public void RemoveCollider(Collider2D collider)
    {
        if (collider.World != this) return;
        Detach(collider);
        Contacts.Removed(collider);
        collider.World = null;
        if (collider.Slot >= 0 && collider.Slot < _colliders.Count && _colliders[collider.Slot] == collider)
        {
            _colliders[collider.Slot] = null;
            _colliderHoles++;
        }
        collider.Slot = -1;
        if (_colliderHoles > 64 && _colliderHoles > _colliders.Count / 2) Compact(_colliders, ref _colliderHoles, static (c, i) => c.Slot = i);
    }

    /// <summary>Makes the collider's shapes again (a property changed), keeping its contacts.</summary>
    public void Rebuild(Collider2D collider)
    {
        if (collider.World != this) return;
        Detach(collider);
        Attach(collider, FindHost(collider));
    }

    /// <summary>Moves every body whose object a script or an animation moved since the last step.</summary>
    public void SyncTransforms()
    {
        var version = Physics2D.MatrixVersion;
        var refilter = version != _filterVersion;
        _filterVersion = version;
        foreach (var rb in _bodies)
            if (rb is not null) SyncBody(rb);
        foreach (var collider in _colliders)
        {
            if (collider is null) continue;
            if (collider.Host is null) SyncStatic(collider);
            if (refilter || collider.FilterLayer != collider.SceneObject.Layer) ApplyFilter(collider);
        }
    }

    public void SyncBody(Rigidbody2D rb)
    {
        var body = rb.Body;
        if (body is null) return;
        var t = rb.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        if (position == rb.SyncedPosition && rotation == rb.SyncedRotation) return;
        var angle = rotation == rb.SyncedRotation ? rb.SyncedAngle : AetherConvert.AngleZ(rotation);
        body.SetTransform(new AVector2(position.X, position.Y), angle);
        // A sleeping body would skip its contact updates and pass through what it was moved into.
        body.Awake = true;
        rb.SyncedPosition = position;
        rb.SyncedRotation = rotation;
        rb.SyncedAngle = angle;
    }

    private static void SyncStatic(Collider2D collider)
    {
        var body = collider.Body;
        if (body is null) return;
        var t = collider.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        if (position == collider.SyncedPosition && rotation == collider.SyncedRotation) return;
        body.SetTransform(new AVector2(position.X, position.Y), AetherConvert.AngleZ(rotation));
        collider.SyncedPosition = position;
        collider.SyncedRotation = rotation;
    }

    private void ApplyGravity()
    {
        var gravity = Physics2D.Gravity;
        _world.Gravity = gravity.ToAether();
        if (gravity == Vector2.Zero) return;
        foreach (var rb in _bodies)
        {
            if (rb?.Body is not { BodyType: BodyType.Dynamic, Awake: true } body) continue;
            var scale = rb.GravityScale;
            if (scale == 1f || scale == 0f) continue;
            var force = (gravity * (scale * body.Mass)).ToAether();
            body.ApplyForce(ref force);
        }
    }

    private void WriteBack()
    {
        foreach (var rb in _bodies)
        {
            if (rb?.Body is not { } body || body.BodyType == BodyType.Static || !body.Awake) continue;
            var p = body.Position;
            var angle = body.Rotation;
            var synced = rb.SyncedPosition;
            var moved = p.X != synced.X || p.Y != synced.Y;
            var turned = angle != rb.SyncedAngle;
            if (!moved && !turned) continue;
            var t = rb.Transform;
            if (moved) t.Position = new Vector3(p.X, p.Y, synced.Z);
            if (turned) t.Rotation = AetherConvert.FromAngleZ(angle);
            // Read back what the transform holds, so the next sync does not mistake rounding for a move.
            rb.SyncedPosition = t.Position;
            rb.SyncedRotation = t.Rotation;
            rb.SyncedAngle = angle;
        }
    }

    private Rigidbody2D? FindHost(Collider2D collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody2D>();
            if (rb is { Body: not null } && rb.World == this) return rb;
        }
        return null;
    }

    private void Rehome(Collider2D collider)
    {
        var host = FindHost(collider);
        if (host == collider.Host && collider.Body is not null) return;
        Detach(collider);
        Attach(collider, host);
    }

    private void Attach(Collider2D collider, Rigidbody2D? host)
    {
        Body body;
        ShapeFrame frame;
        if (host?.Body is { } hostBody)
        {
            body = hostBody;
            var ht = host.Transform;
            var hp = ht.Position;
            frame = new ShapeFrame(collider.Transform, new Vector2(hp.X, hp.Y), AetherConvert.AngleZ(ht.Rotation));
            host.Colliders.Add(collider);
        }
        else
        {
            host = null;
            var t = collider.Transform;
            var position = t.Position;
            var rotation = t.Rotation;
            var angle = AetherConvert.AngleZ(rotation);
            body = _world.CreateBody(new AVector2(position.X, position.Y), angle, BodyType.Static);
            body.Tag = collider;
            collider.SyncedPosition = position;
            collider.SyncedRotation = rotation;
            frame = new ShapeFrame(t, new Vector2(position.X, position.Y), angle);
        }
        collider.Body = body;
        collider.Host = host;
        _shapes.Clear();
        collider.AddShapes(_shapes, frame);
        foreach (var shape in _shapes)
        {
            var fixture = body.CreateFixture(shape);
            fixture.Tag = collider;
            fixture.IsSensor = collider.IsTrigger;
            collider.Fixtures.Add(fixture);
        }
        _shapes.Clear();
        ApplyFilter(collider);
        host?.ApplySettings();
    }

    private void Detach(Collider2D collider)
    {
        var body = collider.Body;
        if (body is null) return;
        foreach (var fixture in collider.Fixtures) body.Remove(fixture);
        collider.Fixtures.Clear();
        if (collider.Host is { } host)
        {
            host.Colliders.Remove(collider);
            host.ApplySettings();
        }
        else
        {
            _world.Remove(body);
        }
        collider.Body = null;
        collider.Host = null;
    }

    private static void ApplyFilter(Collider2D collider)
    {
        var layer = collider.SceneObject.Layer;
        collider.FilterLayer = layer;
        var category = (Category)(1 << layer);
        var mask = (Category)Physics2D.GetLayerCollisionMask(layer);
        foreach (var fixture in collider.Fixtures)
        {
            if (fixture.CollisionCategories != category) fixture.CollisionCategories = category;
            if (fixture.CollidesWith != mask) fixture.CollidesWith = mask;
        }
    }

    private static void Compact<T>(List<T?> list, ref int holes, Action<T, int> setSlot) where T : class
    {
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            var item = list[read];
            if (item is null) continue;
            setSlot(item, write);
            list[write++] = item;
        }
        list.RemoveRange(write, list.Count - write);
        holes = 0;
    }
}
