using System.Numerics;
using System.Runtime.InteropServices;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;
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
    private readonly List<StaticEntry> _statics = [];
    private readonly List<Shape> _shapes = [];
    private readonly HashSet<Behaviour> _notFinite = new(ReferenceEqualityComparer.Instance);
    private int _bodyHoles;
    private int _colliderHoles;
    private int _nextId;
    private int _filterVersion = -1;
    private int _layerEpoch = -1;

    static PhysicsWorld() => EngineHarness.Resetting += static () => _current = null;

    private PhysicsWorld(Engine engine)
    {
        _engine = engine;
        Contacts = new ContactTracker();
        Queries = new PhysicsQueries(_world);
        engine.AddSystem(EnginePhase.Physics, FixedStep);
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

    /// <summary>One fixed step: sync transforms in, step the solver, write bodies back, report contacts.</summary>
    internal void FixedStep()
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
        rb.SyncedStamp = t.ChainStamp();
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
        _notFinite.Remove(rb);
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
        _notFinite.Remove(collider);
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
        foreach (var rb in _bodies)
            if (rb is not null) SyncBody(rb);
        // Static colliders are checked through a compact list of their transforms, one placement
        // stamp each: after a solver step the colliders themselves are out of the cache, and level
        // geometry rarely moves.
        var statics = CollectionsMarshal.AsSpan(_statics);
        for (var i = 0; i < statics.Length; i++)
        {
            ref var entry = ref statics[i];
            // An object that became a UI object has a new transform; the entry follows it.
            if (!entry.Transform.IsAlive) entry = new StaticEntry(entry.Collider.Transform, entry.Collider, -1);
            var stamp = entry.Transform.ChainStamp();
            if (stamp == entry.Stamp && stamp != long.MaxValue) continue;
            entry.Stamp = stamp;
            SyncStatic(entry.Collider);
        }
        var version = Physics2D.MatrixVersion;
        var epoch = SceneObject.LayerEpoch;
        if (version == _filterVersion && epoch == _layerEpoch) return;
        var matrixChanged = version != _filterVersion;
        _filterVersion = version;
        _layerEpoch = epoch;
        foreach (var collider in _colliders)
            if (collider is not null && (matrixChanged || collider.FilterLayer != collider.SceneObject.Layer)) ApplyFilter(collider);
    }

    public void SyncBody(Rigidbody2D rb)
    {
        var body = rb.Body;
        if (body is null) return;
        var t = rb.Transform;
        var stamp = t.ChainStamp();
        if (stamp == rb.SyncedStamp && stamp != long.MaxValue) return;
        rb.SyncedStamp = stamp;
        var position = t.Position;
        var rotation = t.Rotation;
        if (position == rb.SyncedPosition && rotation == rb.SyncedRotation) return;
        if (!PlacementIsFinite(rb, position, rotation)) return;
        var angle = rotation == rb.SyncedRotation ? rb.SyncedAngle : AetherConvert.AngleZ(rotation);
        body.SetTransform(new AVector2(position.X, position.Y), angle);
        // A sleeping body would skip its contact updates and pass through what it was moved into.
        body.Awake = true;
        rb.SyncedPosition = position;
        rb.SyncedRotation = rotation;
        rb.SyncedAngle = angle;
    }

    private void SyncStatic(Collider2D collider)
    {
        var body = collider.Body;
        if (body is null) return;
        var t = collider.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        if (position == collider.SyncedPosition && rotation == collider.SyncedRotation) return;
        if (!PlacementIsFinite(collider, position, rotation)) return;
        body.SetTransform(new AVector2(position.X, position.Y), AetherConvert.AngleZ(rotation));
        collider.SyncedPosition = position;
        collider.SyncedRotation = rotation;
    }

    /// <summary>
    /// A script that divides by zero can put an object at no point at all; the solver would carry
    /// that into every body it touches, so the body stays at its last place until the object is
    /// somewhere again. One warning per object until then.
    /// </summary>
    private bool PlacementIsFinite(Behaviour owner, Vector3 position, Quaternion rotation)
    {
        var finite = float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(rotation.Z) && float.IsFinite(rotation.W);
        if (finite)
        {
            if (_notFinite.Count > 0) _notFinite.Remove(owner);
            return true;
        }
        if (_notFinite.Add(owner))
            Diagnostics.EngineLog.Warning($"'{owner.Name}' was moved to a place that is not a finite point ({position}); its physics body stays where it was.");
        return false;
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
            var position = new Vector3(p.X, p.Y, synced.Z);
            if (moved) t.Position = position;
            if (turned) t.Rotation = AetherConvert.FromAngleZ(angle);
            // A root keeps the position as written; under a parent, and for rotations, which the
            // transform normalises, read back what it holds, so the next sync does not mistake
            // rounding for a move.
            rb.SyncedPosition = t.Parent is null ? position : t.Position;
            if (turned) rb.SyncedRotation = t.Rotation;
            rb.SyncedAngle = angle;
            rb.SyncedStamp = t.ChainStamp();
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
            collider.StaticSlot = _statics.Count;
            _statics.Add(new StaticEntry(t, collider, t.ChainStamp()));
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
            RemoveStatic(collider);
            _world.Remove(body);
        }
        collider.Body = null;
        collider.Host = null;
    }

    /// <summary>Swaps the last entry into the leaving one's place; the order of static syncs does not matter.</summary>
    private void RemoveStatic(Collider2D collider)
    {
        var slot = collider.StaticSlot;
        collider.StaticSlot = -1;
        if (slot < 0 || slot >= _statics.Count || _statics[slot].Collider != collider) return;
        var last = _statics.Count - 1;
        if (slot != last)
        {
            _statics[slot] = _statics[last];
            _statics[slot].Collider.StaticSlot = slot;
        }
        _statics.RemoveAt(last);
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
