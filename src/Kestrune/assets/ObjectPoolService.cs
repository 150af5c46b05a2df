using Kestrune.Platform.Content.Pooling;
using Kestrune.Platform.Objects;

namespace Framework.Service;

/// <summary>Named pools of scene objects (optionally in groups) over the pooling component, and typed pools of plain objects.</summary>
public sealed class ObjectPoolService : Service, IObjectPoolService
{
    private readonly Dictionary<string, ObjectPoolItem> _assetAssetBundle = [];
    private readonly Dictionary<Type, object> _objectPools = [];
    private PoolManager? _poolManager;
    private readonly Dictionary<string, SceneObject> _templateDict = [];
    private readonly Dictionary<string, List<string>> _templateGroupDict = [];

    public override async Task OnServiceStart()
    {
        await base.OnServiceStart();
        var go = new SceneObject("ObjectPool");
        _poolManager = go.AddComponent<PoolManager>();
        KeepAlive(go);
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }

    public void CreateSceneObjectPool(string poolName, SceneObject template, int initSize, int maxSize,
        PoolEmptyBehavior emptyBehavior, PoolMaxEmptyBehavior maxEmptyBehavior)
    {
        if (_templateDict.ContainsKey(poolName))
        {
            Log.Warning("SceneObjectPool of " + poolName + "(" + template.Name + ") is Created already");
            return;
        }
        // The pooling component refuses a template that already backs a pool; the name is recorded only
        // after it agreed, or spawns and destroys under this name would reach the other name's pool.
        var pool = Manager.CreatePool(template, initSize, maxSize, (PoolEmptyAction)(int)emptyBehavior,
            maxEmptyBehavior == PoolMaxEmptyBehavior.ReuseOldest ? PoolLimitAction.ReuseOldest : PoolLimitAction.Fail);
        _templateDict[poolName] = template;
        for (var i = 0; i < initSize; i++) pool.CreateIdleCopy();
    }

    public void CreateSceneObjectPool(string poolName, string groupName, SceneObject template, int initSize, int maxSize,
        PoolEmptyBehavior emptyBehavior, PoolMaxEmptyBehavior maxEmptyBehavior)
    {
        if (!_templateGroupDict.TryGetValue(groupName, out var names)) _templateGroupDict[groupName] = names = [];
        if (names.Contains(poolName)) return;
        CreateSceneObjectPool(poolName, template, initSize, maxSize, emptyBehavior, maxEmptyBehavior);
        names.Add(poolName);
    }

    public void DestroySceneObjectPool(string poolName)
    {
        if (!_templateDict.Remove(poolName, out var template)) return;
        Manager.DestroyPool(template);
    }

    public void DestroySceneObjectPoolGroup(string groupName)
    {
        if (!_templateGroupDict.TryGetValue(groupName, out var names) || names.Count == 0) return;
        foreach (var name in names.ToArray()) DestroySceneObjectPool(name);
        _templateGroupDict.Remove(groupName);
    }

    public void DespawnPoolGroup(string groupName)
    {
        if (!_templateGroupDict.TryGetValue(groupName, out var names) || names.Count == 0) return;
        foreach (var name in names)
            if (_templateDict.TryGetValue(name, out var template)) Manager.DespawnAll(template);
    }

    public void SaveAssetInfo(string assetBundleName, string assetName, int initSize, int maxSize) =>
        _assetAssetBundle.Add(assetName, new ObjectPoolItem(assetName, assetBundleName, initSize, maxSize));

    public SceneObject? Spawn(string poolName)
    {
        if (_templateDict.TryGetValue(poolName, out var template)) return Manager.Spawn(template);
        Log.Warning("ObjectPool Spawn no template: " + poolName);
        return null;
    }

    public void Despawn(string poolName, SceneObject obj) => Manager.Despawn(obj);

    public void DespawnAll() => Manager.DespawnAll();

    public bool CreatePool<T>(int initCount, int maxSize) where T : class, new()
    {
        if (_objectPools.ContainsKey(typeof(T))) return true;
        _objectPools[typeof(T)] = new ObjectPool<T>(initCount, maxSize);
        return false;
    }

    public T? Spawn<T>() where T : class, new() => Pool<T>().Get();

    public void Despawn<T>(T obj) where T : class, new() => Pool<T>().Release(obj);

    private ObjectPool<T> Pool<T>() where T : class, new() =>
        _objectPools.TryGetValue(typeof(T), out var pool) ? (ObjectPool<T>)pool
        : throw new InvalidOperationException("No pool was created for " + typeof(T).FullName + "; call CreatePool first.");

    private PoolManager Manager => _poolManager is { IsAlive: true } manager ? manager
        : throw new InvalidOperationException("The object pool service has not started.");
}
