using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Content.Pooling;

/// <summary>
/// The scene-object pooling component: pools keyed by template (one pool per template), each with a
/// holder object under this component's object.
/// </summary>
public sealed class PoolManager : Behaviour
{
    private readonly Dictionary<SceneObject, ScenePool> _pools = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyCollection<ScenePool> Pools => _pools.Values;

    /// <summary>Creates the pool of a template; a template that already backs a pool is refused.</summary>
    public ScenePool CreatePool(SceneObject template, int size, int maxSize, PoolEmptyAction emptyAction, PoolLimitAction limitAction)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (_pools.ContainsKey(template))
            throw new InvalidOperationException($"The template '{template.Name}' already backs a pool; give each pool its own template.");
        var holder = new SceneObject(template.Name + " Pool");
        holder.SetActive(false);
        holder.Transform.SetParent(Transform, false);
        var pool = new ScenePool(template, holder, size, maxSize, emptyAction, limitAction);
        _pools.Add(template, pool);
        return pool;
    }

    public ScenePool? GetPool(SceneObject template) => _pools.GetValueOrDefault(template);

    public SceneObject? Spawn(SceneObject template) => _pools.TryGetValue(template, out var pool) ? pool.Spawn() : null;

    /// <summary>Returns a copy to the pool that made it; an object no pool made is destroyed with a warning.</summary>
    public void Despawn(SceneObject obj)
    {
        if (obj.GetComponent<PooledInstance>()?.Pool is { } pool && _pools.TryGetValue(pool.Template, out var owner) && owner == pool)
        {
            pool.Despawn(obj);
            return;
        }
        EngineLog.Warning($"'{obj.Name}' was not made by a pool; destroying it.");
        SceneObject.Destroy(obj);
    }

    public void DespawnAll(SceneObject template)
    {
        if (_pools.TryGetValue(template, out var pool)) pool.DespawnAll();
    }

    // Walks a snapshot: pools created by despawn callbacks are not despawned in this pass.
    public void DespawnAll()
    {
        foreach (var pool in _pools.Values.ToArray()) pool.DespawnAll();
    }

    public void DestroyPool(SceneObject template)
    {
        if (_pools.Remove(template, out var pool)) pool.DestroyAll();
    }
}
