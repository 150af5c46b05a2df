using System.Numerics;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>
/// The copies of one list-item template that the view pools recycle. Idle copies wait under the root,
/// last returned first out; a copy taken from here is the caller's to place and activate.
/// </summary>
internal sealed class ViewObjectPool
{
    private readonly Stack<SceneObject> _idle = new();
    private readonly HashSet<SceneObject> _inUse = new(ReferenceEqualityComparer.Instance);
    private readonly SceneObject _template;
    private readonly Transform _root;
    private readonly int _maxCount;

    public ViewObjectPool(string name, SceneObject template, int initialCount, int maxCount, Transform root)
    {
        Name = name;
        _template = template;
        _root = root;
        _maxCount = maxCount;
        for (var i = 0; i < initialCount; i++) Return(Take(false));
    }

    public string Name { get; }

    public int CountInUse => _inUse.Count;

    public int CountIdle => _idle.Count;

    /// <summary>An idle copy, or a new one under the root; none when the maximum is reached.</summary>
    public SceneObject Take(bool active)
    {
        SceneObject? copy = null;
        while (_idle.Count > 0 && copy is null)
        {
            var candidate = _idle.Pop();
            if (candidate.IsAlive) copy = candidate;
        }
        if (copy is null)
        {
            _inUse.RemoveWhere(static o => !o.IsAlive);
            if (_maxCount >= 0 && _inUse.Count >= _maxCount)
                throw new InvalidOperationException($"The pool '{Name}' has no copy left (at most {_maxCount}).");
            copy = SceneObject.Instantiate(_template, _root, false);
        }
        _inUse.Add(copy);
        copy.SetActive(active);
        return copy;
    }

    /// <summary>
    /// A copy for a list: placed under <paramref name="parent"/> with unit scale and no rotation, then
    /// activated, so it wakes where it will be shown.
    /// </summary>
    public SceneObject TakeUnder(Transform parent)
    {
        var view = Take(false);
        view.Transform.SetParent(parent, false);
        view.Transform.LocalScale = Vector3.One;
        view.Transform.LocalRotation = Quaternion.Identity;
        view.SetActive(true);
        return view;
    }

    /// <summary>Takes a copy back; one that is already idle, or not this pool's, is left alone.</summary>
    public void Return(SceneObject copy)
    {
        if (!copy.IsAlive || !_inUse.Remove(copy)) return;
        copy.SetActive(false);
        _idle.Push(copy);
        copy.Transform.SetParent(_root, false);
    }
}
