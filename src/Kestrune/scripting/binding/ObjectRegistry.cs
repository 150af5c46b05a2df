namespace Framework.Scripting;

/// <summary>
/// Host objects that Lua userdata stand for, by handle. A reference-type object keeps one handle while any
/// userdata of it lives (so the same object is the same userdata in Lua); value types get a fresh box each time.
/// </summary>
internal sealed class ObjectRegistry
{
    private object?[] _objects = new object?[256];
    private int[] _userDataCount = new int[256];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);
    private int _next = 1;

    public int Count => _handles.Count;

    public bool TryGetHandle(object o, out int handle) => _handles.TryGetValue(o, out handle);

    public int Add(object o, bool shared)
    {
        int handle = _free.Count > 0 ? _free.Pop() : _next++;
        if (handle >= _objects.Length)
        {
            Array.Resize(ref _objects, _objects.Length * 2);
            Array.Resize(ref _userDataCount, _objects.Length);
        }
        _objects[handle] = o;
        _userDataCount[handle] = 0;
        if (shared) _handles[o] = handle;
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
        _free.Push(handle);
    }

    public void Clear()
    {
        Array.Clear(_objects);
        _handles.Clear();
        _free.Clear();
        _next = 1;
    }
}
