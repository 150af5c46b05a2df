using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;
using Body = nkast.Aether.Physics2D.Dynamics.Body;

namespace Kestrune.Platform.Physics;

/// <summary>
/// Puts its object, and the colliders on it and its children, under the physics world. Before each
/// fixed step the body takes its object's position and rotation when a script or an animation moved
/// them, so a body moved through its transform still makes contacts; after the step a dynamic or
/// kinematic body writes where it went back to its object.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    [SerializeField] private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    [SerializeField] private float _gravityScale = 1f;
    [SerializeField] private float _mass = 1f;
    [SerializeField] private bool _freezeRotation;
    [SerializeField] private float _linearDrag;
    [SerializeField] private float _angularDrag = 0.05f;
    private Vector2 _velocity;
    private float _angularVelocity;

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            if (Body is not null) Body.BodyType = PhysicsWorld.ToAether(value);
            ApplySettings();
        }
    }

    /// <summary>The share of the world's gravity this body feels; 0 for a top-down game's actors.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = value;
            ApplySettings();
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value;
            ApplySettings();
        }
    }

    /// <summary>Keeps the body from turning under contacts.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            ApplySettings();
        }
    }

    public float LinearDrag
    {
        get => _linearDrag;
        set
        {
            _linearDrag = value;
            ApplySettings();
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = value;
            ApplySettings();
        }
    }

    /// <summary>Units per second.</summary>
    public Vector2 Velocity
    {
        get => Body is null ? _velocity : Body.LinearVelocity.ToNumerics();
        set
        {
            _velocity = value;
            if (Body is not null) Body.LinearVelocity = value.ToAether();
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body is null ? _angularVelocity : Body.AngularVelocity * (180f / MathF.PI);
        set
        {
            _angularVelocity = value;
            if (Body is not null) Body.AngularVelocity = value * (MathF.PI / 180f);
        }
    }

    /// <summary>The body's world position; setting it moves the object too.</summary>
    public Vector2 Position
    {
        get => Body is null ? new Vector2(Transform.Position.X, Transform.Position.Y) : Body.Position.ToNumerics();
        set
        {
            var z = Transform.Position.Z;
            Transform.Position = new Vector3(value, z);
            World?.SyncBody(this);
        }
    }

    /// <summary>The body's rotation in degrees about z; setting it turns the object too.</summary>
    public float Rotation
    {
        get => (Body?.Rotation ?? AetherConvert.AngleZ(Transform.Rotation)) * (180f / MathF.PI);
        set
        {
            Transform.Rotation = AetherConvert.FromAngleZ(value * (MathF.PI / 180f));
            World?.SyncBody(this);
        }
    }

    public bool IsAwake => Body?.Awake ?? false;

    /// <summary>Adds a force in newtons at the centre of mass for the next fixed step.</summary>
    public void AddForce(Vector2 force)
    {
        if (Body is null) return;
        var f = force.ToAether();
        Body.ApplyForce(ref f);
    }

    /// <summary>Changes the velocity at once by an impulse divided by the mass.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (Body is null) return;
        var i = impulse.ToAether();
        Body.ApplyLinearImpulse(ref i);
    }

    public void WakeUp()
    {
        if (Body is not null) Body.Awake = true;
    }

    internal Body? Body { get; set; }

    internal PhysicsWorld? World { get; set; }

    internal List<Collider2D> Colliders { get; private set; } = [];

    internal int Slot { get; set; } = -1;

    internal Vector3 SyncedPosition { get; set; }

    internal Quaternion SyncedRotation { get; set; }

    /// <summary>The body angle in radians last written to or read from the object.</summary>
    internal float SyncedAngle { get; set; }

    /// <summary>The transform chain's placement stamp at the last sync.</summary>
    internal long SyncedStamp { get; set; }

    /// <summary>The velocity a body starts with, kept while it is out of the world.</summary>
    internal (Vector2 Linear, float AngularDegrees) StartVelocity => (_velocity, _angularVelocity);

    /// <summary>Copies the settings to the library body; the mass after every fixture change, since adding one resets it.</summary>
    internal void ApplySettings()
    {
        if (Body is null) return;
        Body.FixedRotation = _freezeRotation;
        Body.LinearDamping = _linearDrag;
        Body.AngularDamping = _angularDrag;
        // The world's gravity is the body's own only at scale 1; the world adds any other share itself.
        Body.IgnoreGravity = _gravityScale != 1f;
        if (_bodyType == RigidbodyType2D.Dynamic && _mass > 0f && Body.FixtureList.Count > 0) Body.Mass = _mass;
    }

    private protected override void OnRunningChanged(bool running)
    {
        var world = PhysicsWorld.For(Engine);
        if (running) world.AddBody(this);
        else world.RemoveBody(this);
    }

    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        Body = null;
        World = null;
        Colliders = [];
        Slot = -1;
    }
}
