using System.Numerics;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Navigation;

/// <summary>
/// Follows the paths its seeker plans toward <see cref="Destination"/>. With
/// <see cref="CanSearch"/> it plans again every <see cref="RepathRate"/> seconds, and with
/// <see cref="CanMove"/> it moves its object every frame; with both off the owner asks for a search
/// and reads <see cref="MovementUpdate"/>, which tells where the agent would be after a time step
/// without moving anything. Agents walk the XY plane; <see cref="Radius"/> keeps their paths that far
/// from obstacles.
/// </summary>
[RequireComponent(typeof(Seeker))]
public sealed class PathAgent : Behaviour
{
    public float Radius = 0.5f;

    public AgentOrientation Orientation = AgentOrientation.ZAxisForward;

    /// <summary>Plan again on a timer.</summary>
    public bool CanSearch = true;

    /// <summary>Move the object every frame.</summary>
    public bool CanMove = true;

    /// <summary>Turn the object toward its way.</summary>
    public bool EnableRotation = true;

    /// <summary>Units per second.</summary>
    public float MaxSpeed = 1f;

    /// <summary>Degrees per second.</summary>
    public float RotationSpeed = 360f;

    /// <summary>The end is reached within this distance of it.</summary>
    public float EndReachedDistance = 0.2f;

    /// <summary>The agent heads for the next waypoint once it is this close to the current one.</summary>
    public float PickNextWaypointDistance = 2f;

    /// <summary>Seconds between automatic searches.</summary>
    public float RepathRate = 0.5f;

    private NavigationPath? _path;
    private int _waypoint;
    private float _sinceSearch = float.PositiveInfinity;

    /// <summary>Where the agent is going; infinite (the default) means nowhere.</summary>
    public Vector3 Destination { get; set; } = new(float.PositiveInfinity);

    public bool HasPath => _path is { Error: false, VectorPath.Count: > 0 };

    /// <summary>True once the agent is within <see cref="EndReachedDistance"/> of its path's end.</summary>
    public bool ReachedEndOfPath { get; private set; }

    public NavigationPath? CurrentPath => _path;

    /// <summary>The length of the rest of the path from the agent's position.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return float.PositiveInfinity;
            var points = _path!.VectorPath;
            var position = Flat(Transform.Position);
            var total = Vector2.Distance(position, Flat(points[_waypoint]));
            for (var i = _waypoint + 1; i < points.Count; i++) total += Vector2.Distance(Flat(points[i - 1]), Flat(points[i]));
            return total;
        }
    }

    /// <summary>Plans a path from the object's position to the destination now.</summary>
    public void SearchPath()
    {
        _sinceSearch = 0f;
        var seeker = GetComponent<Seeker>();
        if (seeker is null || !float.IsFinite(Destination.X) || !float.IsFinite(Destination.Y))
        {
            ClearPath();
            return;
        }
        var path = seeker.StartPath(Transform.Position, Destination, MathF.Max(Radius, 0f));
        if (path.Error)
        {
            ClearPath();
            return;
        }
        _path = path;
        _waypoint = 0;
        ReachedEndOfPath = false;
    }

    /// <summary>Forgets the current path; the agent stands still until it searches again.</summary>
    public void ClearPath()
    {
        _path = null;
        _waypoint = 0;
        ReachedEndOfPath = false;
    }

    /// <summary>Where the agent would be, and how it would be turned, after <paramref name="deltaTime"/>; moves nothing.</summary>
    public void MovementUpdate(float deltaTime, out Vector3 nextPosition, out Quaternion nextRotation)
    {
        var position = Transform.Position;
        nextPosition = position;
        nextRotation = Transform.Rotation;
        if (!HasPath || !(deltaTime > 0f)) return;

        var points = _path!.VectorPath;
        var here = Flat(position);
        var last = points.Count - 1;
        while (_waypoint < last && Vector2.Distance(here, Flat(points[_waypoint])) < PickNextWaypointDistance) _waypoint++;
        if (RemainingDistance <= EndReachedDistance)
        {
            ReachedEndOfPath = true;
            return;
        }
        ReachedEndOfPath = false;

        var toWaypoint = Flat(points[_waypoint]) - here;
        var distance = toWaypoint.Length();
        if (distance <= 0f) return;
        var direction = toWaypoint / distance;
        var step = MaxSpeed * deltaTime;
        // The last waypoint is not overshot; earlier ones are passed on the way.
        if (_waypoint == last) step = MathF.Min(step, distance);
        var moved = here + direction * step;
        nextPosition = new Vector3(moved, position.Z);
        if (EnableRotation) nextRotation = TurnToward(nextRotation, direction, RotationSpeed * deltaTime);
    }

    /// <summary>Puts the object where <see cref="MovementUpdate"/> said.</summary>
    public void FinalizeMovement(Vector3 nextPosition, Quaternion nextRotation)
    {
        Transform.Position = nextPosition;
        if (EnableRotation) Transform.Rotation = nextRotation;
    }

    protected internal override void Update()
    {
        var dt = Engine.Time.DeltaTime;
        _sinceSearch += dt;
        if (CanSearch && _sinceSearch >= RepathRate) SearchPath();
        if (!CanMove) return;
        MovementUpdate(dt, out var position, out var rotation);
        FinalizeMovement(position, rotation);
    }

    protected internal override void OnDisable() => ClearPath();

    private Quaternion TurnToward(Quaternion current, Vector2 direction, float maxDegrees)
    {
        var target = Orientation == AgentOrientation.YAxisForward
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(direction.Y, direction.X) - MathF.PI / 2f)
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(-direction.Y, direction.X, 0f)), MathF.PI / 2f);
        var dot = Math.Clamp(MathF.Abs(Quaternion.Dot(current, target)), 0f, 1f);
        var angle = 2f * MathF.Acos(dot) * (180f / MathF.PI);
        if (angle <= maxDegrees || angle <= 0f) return target;
        return Quaternion.Slerp(current, target, maxDegrees / angle);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
