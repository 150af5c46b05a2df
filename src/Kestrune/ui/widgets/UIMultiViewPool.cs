using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>
/// Recycles list items of several templates, each chosen by its object's name; idle copies of all of
/// them wait, inactive, under the hidden child "._pool".
/// </summary>
public sealed class UIMultiViewPool : UIBehaviour
{
    private const string CloneSuffix = "(Clone)";

    [SerializeField] internal List<SceneObject> _viewPrefabDictionary = [];

    private Dictionary<string, ViewObjectPool>? _pool;

    /// <summary>The items handed out, in hand-out order.</summary>
    public List<SceneObject> poolList { get; } = [];

    private Dictionary<string, ViewObjectPool> Pools => _pool ??= MakePool();

    protected override void Awake() => _ = Pools;

    public SceneObject AddView(string viewName, Transform? parent = null)
    {
        var view = PoolOf(viewName).TakeUnder(parent ?? Transform);
        poolList.Add(view);
        return view;
    }

    /// <summary>Gives an item back to the pool of <paramref name="viewName"/>, read without any "(Clone)".</summary>
    public void RemoveView(string viewName, SceneObject view)
    {
        PoolOf(viewName.Replace(CloneSuffix, "", StringComparison.Ordinal)).Return(view);
        poolList.Remove(view);
    }

    /// <summary>Gives every item back, each to the pool its own name names.</summary>
    public void RemovePool()
    {
        for (var i = poolList.Count - 1; i >= 0; i--) RemoveView(poolList[i].Name, poolList[i]);
        poolList.Clear();
    }

    private ViewObjectPool PoolOf(string viewName) =>
        Pools.TryGetValue(viewName, out var pool) ? pool : throw new KeyNotFoundException($"No view template is named '{viewName}'.");

    private Dictionary<string, ViewObjectPool> MakePool()
    {
        var holder = new SceneObject(UIViewPool.PoolObjectName);
        holder.Transform.SetParent(Transform, false);
        var pools = new Dictionary<string, ViewObjectPool>(StringComparer.Ordinal);
        foreach (var prefab in _viewPrefabDictionary)
        {
            if (prefab is not { IsAlive: true }) continue;
            prefab.SetActive(false);
            prefab.Transform.SetParent(holder.Transform, true);
            pools[prefab.Name] = new ViewObjectPool(prefab.Name, prefab, 0, -1, holder.Transform);
        }
        holder.SetActive(false);
        return pools;
    }
}
