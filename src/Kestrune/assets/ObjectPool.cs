using Kestrune.Platform.Diagnostics;

namespace Framework.Service;

/// <summary>A stack of reusable plain objects with a limit on how many are handed out when the stack is empty.</summary>
public sealed class ObjectPool<T> where T : class, new()
{
    private readonly Stack<T> _avalable = new();
    private readonly HashSet<T> _released = new(ReferenceEqualityComparer.Instance);
    private readonly int _maxSize;
    private int _inUseCount;

    public ObjectPool(int initCount, int maxSize)
    {
        _maxSize = maxSize;
        _inUseCount = 0;
        for (var i = 0; i < initCount; i++) Push(new T());
    }

    public int InUseCount => _inUseCount;

    public int AvailableCount => _avalable.Count;

    public T? Get()
    {
        if (_avalable.Count > 0)
        {
            _inUseCount++;
            var item = _avalable.Pop();
            _released.Remove(item);
            return item;
        }
        if (_inUseCount < _maxSize)
        {
            _inUseCount++;
            return new T();
        }
        EngineLog.Warning("No object available & cannot grow pool: " + typeof(T).FullName);
        return null;
    }

    /// <summary>Takes an object back; one already in the pool (anywhere in the stack, not only on top) is refused.</summary>
    public void Release(T obj)
    {
        if (_released.Contains(obj))
        {
            EngineLog.Error("Internal error. Trying to destroy object that is already released to pool.");
            return;
        }
        Push(obj);
        _inUseCount--;
    }

    private void Push(T obj)
    {
        _avalable.Push(obj);
        _released.Add(obj);
    }
}
