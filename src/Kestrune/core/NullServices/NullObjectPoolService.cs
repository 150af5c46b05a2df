using Kestrune.Platform.Objects;

namespace Framework.Service;

public sealed class NullObjectPoolService : IObjectPoolService
{
    public void CreateSceneObjectPool(string poolName, SceneObject template, int initSize, int maxSize,
        PoolEmptyBehavior emptyBehavior, PoolMaxEmptyBehavior maxEmptyBehavior) { }

    public void CreateSceneObjectPool(string poolName, string groupName, SceneObject template, int initSize, int maxSize,
        PoolEmptyBehavior emptyBehavior, PoolMaxEmptyBehavior maxEmptyBehavior) { }

    public void DestroySceneObjectPool(string poolName) { }

    public void DestroySceneObjectPoolGroup(string groupName) { }

    public void DespawnPoolGroup(string groupName) { }

    public void SaveAssetInfo(string assetBundleName, string assetName, int initSize, int maxSize) { }

    public SceneObject? Spawn(string poolName) => null;

    public void Despawn(string poolName, SceneObject obj) { }

    public void DespawnAll() { }

    public bool CreatePool<T>(int initCount, int maxSize) where T : class, new() => false;

    public T? Spawn<T>() where T : class, new() => null;

    public void Despawn<T>(T obj) where T : class, new() { }
}
