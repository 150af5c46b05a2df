using Kestrune.Platform.Objects;

namespace Framework.Service;

/// <summary>Named pools of scene objects, optionally grouped, and typed pools of plain objects.</summary>
public interface IObjectPoolService
{
    void CreateSceneObjectPool(string poolName, SceneObject template, int initSize, int maxSize,
        PoolEmptyBehavior emptyBehavior, PoolMaxEmptyBehavior maxEmptyBehavior);

    void CreateSceneObjectPool(string poolName, string groupName, SceneObject template, int initSize, int maxSize,
        PoolEmptyBehavior emptyBehavior, PoolMaxEmptyBehavior maxEmptyBehavior);

    void DestroySceneObjectPool(string poolName);

    void DestroySceneObjectPoolGroup(string groupName);

    void DespawnPoolGroup(string groupName);

    void SaveAssetInfo(string assetBundleName, string assetName, int initSize, int maxSize);

    SceneObject? Spawn(string poolName);

    void Despawn(string poolName, SceneObject obj);

    void DespawnAll();

    bool CreatePool<T>(int initCount, int maxSize) where T : class, new();

    T? Spawn<T>() where T : class, new();

    void Despawn<T>(T obj) where T : class, new();
}
