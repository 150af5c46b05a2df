using Kestrune.Platform.Diagnostics;
using static Framework.Scripting.LuaNative;

namespace Framework.Scripting;

/// <summary>
/// The one guard for every Lua value the host keeps. It knows whether its VM is still alive: once the VM is
/// disposed (stop, restart) or the reference released, a call through it is skipped with one warning instead
/// of touching a closed native state.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private bool _released;
    private bool _warned;

    private protected LuaReference(LuaVm vm, int reference)
    {
        Vm = vm;
        Reference = reference;
    }

    public LuaVm Vm { get; }

    internal int Reference { get; }

    /// <summary>True while the VM is alive and the reference has not been released.</summary>
    public bool IsAlive => !_released && !Vm.IsDisposed;

    internal bool Guard()
    {
        if (IsAlive) return true;
        if (!_warned)
        {
            _warned = true;
            EngineLog.Warning(Vm.IsDisposed
                ? "Lua call skipped: the Lua VM has been disposed"
                : "Lua call skipped: the Lua reference has been released");
        }
        return false;
    }

    internal void PushSelf(IntPtr l)
    {
        if (IsAlive) lua_rawgeti(l, RegistryIndex, Reference);
        else lua_pushnil(l);
    }

    /// <summary>Releases the Lua value; later calls are skipped.</summary>
    public void Dispose()
    {
        if (_released) return;
        _released = true;
        GC.SuppressFinalize(this);
        Vm.References.Release(Reference);
    }

    // Finalizers run on another thread, so the reference only joins the VM's release queue.
    ~LuaReference()
    {
        if (!_released) Vm.References.QueueRelease(Reference);
    }
}
