using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Content.Pooling;

/// <summary>
/// The copies of one template. Idle copies sit under the pool's holder, which is inactive, so they
/// neither wake nor update; a spawned copy leaves the holder and becomes active where the holder is.
/// </summary>
public sealed class ScenePool
{
    private readonly Stack<SceneObject> _idle = new();
    private readonly LinkedList<SceneObject> _out = new();
    private readonly Dictionary<SceneObject, PooledInstance> _markers = new(ReferenceEqualityComparer.Instance);

    internal ScenePool(SceneObject template, SceneObject holder, int size, int maxSize, PoolEmptyAction emptyAction, PoolLimitAction limitAction)
    {
        Template = template;
        Holder = holder;
        Size = size;
        MaxSize = maxSize;
        EmptyAction = emptyAction;
        LimitAction = limitAction;
    }

    public SceneObject Template { get; }

    /// <summary>The inactive object that holds the idle copies.</summary>
    public SceneObject Holder { get; }

    public int Size { get; }

    /// <summary>Copies this pool makes at most; 0 or less means no limit.</summary>
    public int MaxSize { get; }

    public PoolEmptyAction EmptyAction { get; }

    public PoolLimitAction LimitAction { get; }

    public int IdleCount => _idle.Count;

    public int SpawnedCount => _out.Count;

    /// <summary>Every copy the pool has made and not destroyed.</summary>
    public int TotalCount => _idle.Count + _out.Count;

    /// <summary>Makes one more idle copy.</summary>
    public SceneObject CreateIdleCopy()
    {
        var copy = SceneObject.Instantiate(Template, Holder.Transform);
        copy.Name = Template.Name;
        copy.AddComponent<PooledInstance>().Pool = this;
        _markers[copy] = copy.GetComponent<PooledInstance>()!;
        _idle.Push(copy);
        return copy;
    }

    /// <summary>An active copy placed where the holder is, or none when the pool may not give one.</summary>
    public SceneObject? Spawn()
    {
        Prune();
        SceneObject copy;
        if (_idle.Count > 0) copy = _idle.Pop();
        else if (EmptyAction == PoolEmptyAction.Fail) return null;
        else if (EmptyAction == PoolEmptyAction.ReuseOldest || (MaxSize > 0 && TotalCount >= MaxSize))
        {
            if (EmptyAction == PoolEmptyAction.Grow && LimitAction == PoolLimitAction.Fail) return null;
            if (_out.First is not { } oldest) return null;
            _out.RemoveFirst();
            copy = oldest.Value;
            Marker(copy).SpawnedNode = null;
            copy.Transform.SetParent(Holder.Transform, false);
        }
        else
        {
            copy = CreateIdleCopy();
            _idle.Pop();
        }
        Marker(copy).SpawnedNode = _out.AddLast(copy);
        copy.Transform.SetParent(null, false);
        copy.Transform.Position = Holder.Transform.Position;
        copy.Transform.Rotation = Holder.Transform.Rotation;
        if (!copy.ActiveSelf) copy.SetActive(true);
        return copy;
    }

    /// <summary>Takes a spawned copy back; one that is already idle is refused with a warning.</summary>
    public void Despawn(SceneObject copy)
    {
        var marker = Marker(copy);
        if (marker.SpawnedNode is not { } node || node.List != _out)
        {
            EngineLog.Warning($"'{copy.Name}' is already back in its pool; the second despawn is ignored.");
            return;
        }
        _out.Remove(node);
        marker.SpawnedNode = null;
        copy.Transform.SetParent(Holder.Transform, false);
        _idle.Push(copy);
    }

    /// <summary>Takes back every spawned copy. Walks a snapshot: copies spawned by despawn callbacks stay out.</summary>
    public void DespawnAll()
    {
        foreach (var copy in _out.ToArray())
            if (copy.IsAlive) Despawn(copy);
        Prune();
    }

    internal void DestroyAll()
    {
        foreach (var copy in _out) if (copy.IsAlive) SceneObject.Destroy(copy);
        _out.Clear();
        _idle.Clear();
        _markers.Clear();
        SceneObject.Destroy(Holder);
    }

    private PooledInstance Marker(SceneObject copy) => _markers[copy];

    // Copies destroyed by others leave the pool.
    private void Prune()
    {
        for (var node = _out.First; node is not null;)
        {
            var next = node.Next;
            if (!node.Value.IsAlive)
            {
                _out.Remove(node);
                _markers.Remove(node.Value);
            }
            node = next;
        }
        if (_idle.Any(c => !c.IsAlive))
        {
            var alive = _idle.Where(c => c.IsAlive).Reverse().ToArray();
            _idle.Clear();
            foreach (var c in alive) _idle.Push(c);
        }
    }
}
