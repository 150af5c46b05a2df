using System.Numerics;
using Framework.Scripting;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Navigation;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Physics;

namespace Framework;

/// <summary>
/// Every enemy: it tells the scripts' enemy service about rebounds and body contacts, reads named
/// values from it through functions cached per name, and plans paths whose next step the scripts
/// read as <see cref="MoveVector3"/>. The agent never moves the enemy; the scripts do. A disabled enemy
/// lets every cached function go (a battle that leaves switches its objects off while the VM still runs,
/// so nothing stays held into the VM's stop) and fetches them again on its next call.
/// </summary>
public class BaseEnemyActor : AbstractActor, ILogicInitialize, ILogicEnable, ILogicDisable, IReboundable, IHurtable
{
    private const string ServicePrefix = "EnemyService.";
    private const string ReboundPath = "EnemyService.Rebound";
    private const string CollisionReboundPath = "EnemyService.CollisionRebound";
    private const string GetStatePath = "EnemyService.GetState";

    [SerializeField] internal Collider2D? _collision;

    private LuaFunction? _enemyServiceRebound;
    private LuaFunction? _enemyServiceCollisionRebound;
    private LuaFunction? _enemyServiceGetState;

    public int MoveMask;

    private readonly Dictionary<string, LuaFunction> _propertyBoolCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaFunction> _propertyDoubleCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaFunction> _callActionCache = new(StringComparer.Ordinal);

    public Seeker? Seeker;
    public PathAgent? Ai;

    public Vector3 MoveVector3 { get; set; }

    public bool Ready { get; set; }

    public float HpPercent { get; set; }

    public int MoveMode { get; set; }

    /// <summary>Where the agent is heading while it has a path; the enemy's own position otherwise.</summary>
    public Vector3 PathEndPosition => Ai is { IsAlive: true, HasPath: true } ? Ai.Destination : Transform.Position;

    protected override string GlobalClockKey => "Enemy";

    public virtual void OnLogicInitialize()
    {
        _enemyServiceRebound = ScriptPath.Find(ReboundPath);
        _enemyServiceCollisionRebound = ScriptPath.Find(CollisionReboundPath);
        _enemyServiceGetState = ScriptPath.Find(GetStatePath);
    }

    public virtual void OnLogicEnable() => Ready = true;

    public virtual void OnLogicDisable()
    {
        DestroyPathFinding();
        ScriptPath.Release(ref _enemyServiceRebound);
        ScriptPath.Release(ref _enemyServiceCollisionRebound);
        ScriptPath.Release(ref _enemyServiceGetState);
        ReleaseAll(_propertyBoolCache);
        ReleaseAll(_propertyDoubleCache);
        ReleaseAll(_callActionCache);
    }

    /// <summary>Gets the enemy ready to plan paths; the other arguments are the scripts' own.</summary>
    public void Setup(string enemyName, Vector3 position, float accelerate, bool isboss) => CreatePathFinding();

    public void CreatePathFinding()
    {
        if (Seeker is { IsAlive: true }) return;
        Seeker = SceneObject.AddComponent<Seeker>();
        Seeker.StartEndpoint = PathEndpointMode.ClosestOnNode;
        Seeker.EndEndpoint = PathEndpointMode.ClosestOnNode;
        // Flying enemies plan on the second graph, which ignores what only blocks walkers.
        Seeker.GraphMask = SceneObject.Layer == Layer.ID.FlyEnemy ? 2 : 1;
        Ai = SceneObject.AddComponent<PathAgent>();
        Ai.Radius = _collision is not null ? _collision.Bounds.Extents.X : 0.49f;
        Ai.Orientation = AgentOrientation.YAxisForward;
        Ai.CanSearch = false;
        Ai.CanMove = false;
        Ai.EnableRotation = false;
        Ai.EndReachedDistance = 0.4f;
        Ai.PickNextWaypointDistance = 1f;
    }

    public void DestroyPathFinding()
    {
        if (Ai is not null) SceneObject.Destroy(Ai);
        if (Seeker is not null) SceneObject.Destroy(Seeker);
        Ai = null;
        Seeker = null;
    }

    public void FindPosition(Vector3 position)
    {
        var agent = RequireAgent();
        agent.Destination = position;
        agent.SearchPath();
    }

    /// <summary>One step along the path: <see cref="MoveVector3"/> becomes the unit direction of the next move.</summary>
    public bool PathFinding()
    {
        var agent = RequireAgent();
        if (!agent.HasPath) return false;
        agent.MovementUpdate(Time.DeltaTime, out var next, out _);
        var step = next - Transform.Position;
        MoveVector3 = step == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(step);
        return true;
    }

    public float GetState(string stateName) =>
        (float)ScriptPath.Require(_enemyServiceGetState ??= ScriptPath.Find(GetStatePath), GetStatePath).Invoke<BaseEnemyActor, string, double>(this, stateName);

    public float GetFloatLuaProperty(string funcName, string param) =>
        (float)Cached(_propertyDoubleCache, funcName).Invoke<BaseEnemyActor, string, double>(this, param);

    public bool GetBoolLuaProperty(string funcName, string param) =>
        Cached(_propertyBoolCache, funcName).Invoke<BaseEnemyActor, string, bool>(this, param);

    public void CallLuaFunction(string funcName, string param) => Cached(_callActionCache, funcName).Call(this, param);

    /// <summary>Reflects the move direction on the surface normal (not normalised) and tells the scripts.</summary>
    public virtual void Rebound(float reboundX, float reboundY)
    {
        var n = new Vector3(reboundX, reboundY, 0f);
        MoveVector3 = Bounce.Reflect(MoveVector3, n);
        ScriptPath.Require(_enemyServiceRebound ??= ScriptPath.Find(ReboundPath), ReboundPath).Call(this, n);
    }

    public virtual void Rebound(SceneObject go) =>
        ScriptPath.Require(_enemyServiceCollisionRebound ??= ScriptPath.Find(CollisionReboundPath), CollisionReboundPath).Call(SceneObject, go);

    /// <summary>Two touching enemies each call the other's rebound, so the scripts hear of the contact from both sides.</summary>
    protected override void OnCollisionEnter2D(Collision2D collision) =>
        collision.SceneObject.GetComponent<IReboundable>()?.Rebound(SceneObject);

    private PathAgent RequireAgent() =>
        Ai is { IsAlive: true } agent ? agent : throw new InvalidOperationException("The enemy has no path finding: call CreatePathFinding first.");

    private static void ReleaseAll(Dictionary<string, LuaFunction> cache)
    {
        foreach (var function in cache.Values) function.Dispose();
        cache.Clear();
    }

    private static LuaFunction Cached(Dictionary<string, LuaFunction> cache, string funcName)
    {
        if (cache.TryGetValue(funcName, out var function)) return function;
        function = ScriptPath.Require(ServicePrefix + funcName);
        cache.Add(funcName, function);
        return function;
    }
}
