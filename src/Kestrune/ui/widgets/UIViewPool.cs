using System.Numerics;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>
/// Recycles the items of a list: the scripts take copies of one item template and give them back; idle
/// copies wait, inactive, under the hidden child "._pool".
/// </summary>
public sealed class UIViewPool : UIBehaviour
{
    internal const string PoolObjectName = "._pool";

    [SerializeField] internal SceneObject? _viewPrefab;

    private ViewObjectPool? _pool;

    /// <summary>The items handed out, in hand-out order.</summary>
    public List<SceneObject> poolList { get; } = [];

    internal ViewObjectPool Pool => _pool ??= MakePool();

    protected override void Awake()
    {
        _viewPrefab?.SetActive(false);
        _ = Pool;
    }

    /// <summary>An item placed under <paramref name="parent"/>, or under this object when none is given.</summary>
    public SceneObject AddView(Transform? parent = null)
    {
        var view = Pool.TakeUnder(parent ?? Transform);
        poolList.Add(view);
        return view;
    }

    public void RemoveView(SceneObject view)
    {
        Pool.Return(view);
        poolList.Remove(view);
    }

    public void RemovePool()
    {
        for (var i = poolList.Count - 1; i >= 0; i--) RemoveView(poolList[i]);
        poolList.Clear();
    }

    private ViewObjectPool MakePool()
    {
        var prefab = _viewPrefab ?? throw new InvalidOperationException($"The view pool on '{Name}' has no item template.");
        var holder = new SceneObject(PoolObjectName);
        holder.Transform.SetParent(Transform, false);
        holder.Transform.LocalPosition = Vector3.Zero;
        prefab.Transform.SetParent(holder.Transform, true);
        var pool = new ViewObjectPool("ViewPool", prefab, 0, -1, holder.Transform);
        holder.SetActive(false);
        return pool;
    }
}
