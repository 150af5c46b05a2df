using System.Collections.Concurrent;
using static Framework.Scripting.LuaNative;

namespace Framework.Scripting;

/// <summary>
/// The host's references into the Lua registry: which of them are functions (for the held-functions report), and
/// the releases that finalizers queue from their own thread, drained on the main thread before the next call.
/// </summary>
internal sealed class LuaReferenceRegistry(LuaVm vm)
{
    private readonly HashSet<int> _heldFunctions = [];
    private readonly ConcurrentQueue<int> _releases = new();

    public int HeldFunctionCount => _heldFunctions.Count;

    /// <summary>A registry reference to the value at the index (the stack is left as it was).</summary>
    public int Add(IntPtr l, int index)
    {
        lua_pushvalue(l, index);
        return luaL_ref(l, RegistryIndex);
    }

    public void TrackFunction(int reference) => _heldFunctions.Add(reference);

    public void Release(int reference)
    {
        if (vm.IsDisposed) return;
        _heldFunctions.Remove(reference);
        luaL_unref(vm.MainState, RegistryIndex, reference);
    }

    /// <summary>Safe from any thread: the release waits for the main thread's next call into the VM.</summary>
    public void QueueRelease(int reference)
    {
        if (!vm.IsDisposed) _releases.Enqueue(reference);
    }

    public void DrainReleases()
    {
        while (_releases.TryDequeue(out int reference)) Release(reference);
    }

    /// <summary>Pushes a list of the held functions, in reference order.</summary>
    public int PushHeldFunctions(IntPtr l)
    {
        DrainReleases();
        lua_createtable(l, _heldFunctions.Count, 0);
        int i = 0;
        foreach (int reference in _heldFunctions.Order())
        {
            lua_rawgeti(l, RegistryIndex, reference);
            lua_rawseti(l, -2, ++i);
        }
        return 1;
    }

    public void Clear() => _heldFunctions.Clear();
}
