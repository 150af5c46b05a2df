namespace Framework.Scripting;

/// <summary>
/// Host objects that Lua userdata stand for, by handle. A reference-type object keeps one handle while any
/// userdata of it lives (so the same object is the same userdata in Lua); a struct holding references gets a fresh
/// box each time. Freed handles are reused lowest first, so live handles stay packed at the bottom and the arrays
/// shrink again once a burst of objects has been collected.
/// </summary>
internal sealed class ObjectRegistry
{
    private const int MinimumCapacity = 256;

    private object?[] _objects = new object?[MinimumCapacity];
    private int[] _userDataCount = new int[MinimumCapacity];
    // May hold handles that were trimmed off the top or taken again; Add skips those.
    private PriorityQueue<int, int> _free = new();
    private Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);
    private int _handlesPeak;
    private int _next = 1;

    public int Count { get; private set; }

    /// <summary>The length of the handle arrays.</summary>
    public int Capacity => _objects.Length;

    public bool TryGetHandle(object o, out int handle) => _handles.TryGetValue(o, out handle);

    public int Add(object o, bool shared)
    {
        int handle = TakeFreeHandle();
        if (handle >= _objects.Length) Resize(_objects.Length * 2);
        _objects[handle] = o;
        _userDataCount[handle] = 0;
        Count++;
        if (shared)
        {
            _handles[o] = handle;
            _handlesPeak = Math.Max(_handlesPeak, _handles.Count);
        }
        return handle;
    }

    public object? Get(int handle) => (uint)handle < (uint)_objects.Length ? _objects[handle] : null;

    public void AddUserData(int handle) => _userDataCount[handle]++;

    /// <summary>A userdata of the handle was collected; the handle is freed with its last userdata.</summary>
    public void RemoveUserData(int handle)
    {
        if ((uint)handle >= (uint)_objects.Length || _objects[handle] is not { } o) return;
        if (--_userDataCount[handle] > 0) return;
        if (_handles.TryGetValue(o, out int shared) && shared == handle) _handles.Remove(o);
        _objects[handle] = null;
        Count--;
        _free.Enqueue(handle, handle);
        while (_next > 1 && _objects[_next - 1] is null) _next--;
        if (_free.Count > 2 * _next + MinimumCapacity) RebuildFreeHandles();
        int length = _objects.Length;
        while (length > MinimumCapacity && _next < length / 4) length /= 2;
        if (length < _objects.Length) Resize(length);
        if (_handlesPeak > MinimumCapacity && _handles.Count < _handlesPeak / 4)
        {
            _handles = new Dictionary<object, int>(_handles, ReferenceEqualityComparer.Instance);
            _handlesPeak = _handles.Count;
        }
    }

    public void Clear()
    {
        _objects = new object?[MinimumCapacity];
        _userDataCount = new int[MinimumCapacity];
        _handles.Clear();
        _handlesPeak = 0;
        _free.Clear();
        _next = 1;
        Count = 0;
    }

    private int TakeFreeHandle()
    {
        while (_free.TryDequeue(out int handle, out _))
            if (handle < _next && _objects[handle] is null) return handle;
        return _next++;
    }

    private void RebuildFreeHandles()
    {
        _free = new PriorityQueue<int, int>();
        for (int handle = 1; handle < _next; handle++)
            if (_objects[handle] is null) _free.Enqueue(handle, handle);
    }

    private void Resize(int length)
    {
        Array.Resize(ref _objects, length);
        Array.Resize(ref _userDataCount, length);
    }
}
