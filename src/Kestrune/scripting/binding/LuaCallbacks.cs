using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Framework.Scripting.LuaNative;

namespace Framework.Scripting;

/// <summary>
/// The native entry points Lua calls. Upvalue 1 of every closure is the VM (a GC handle, also the error marker);
/// upvalue 2, where present, the id of the binding or method group (in the VM's <see cref="LuaBindingTable"/>) or of
/// the host function (in its <see cref="LuaHostFunctionTable"/>). Each entry hands the call to the VM's
/// <see cref="LuaProxyDispatcher"/> or host function table, in a plain and a direct form (<see cref="LuaCallback"/>).
/// No exception leaves these: a failure returns the marker and a message, which the trampoline or the Lua wrapper
/// raises once the managed frame is gone.
/// </summary>
internal static unsafe class LuaCallbacks
{
    public static LuaCallback IndexObjectEntry => new(&IndexObject, &IndexObjectDirect);
    public static LuaCallback NewIndexObjectEntry => new(&NewIndexObject, &NewIndexObjectDirect);
    public static delegate* unmanaged[Cdecl]<IntPtr, int> CollectObjectPointer => &CollectObject;
    public static LuaCallback ObjectToStringEntry => new(&ObjectToString, &ObjectToStringDirect);
    public static LuaCallback ObjectEqualsEntry => new(&ObjectEquals, &ObjectEqualsDirect);
    public static LuaCallback ObjectLengthEntry => new(&ObjectLength, &ObjectLengthDirect);
    public static LuaCallback IndexTypeEntry => new(&IndexType, &IndexTypeDirect);
    public static LuaCallback NewIndexTypeEntry => new(&NewIndexType, &NewIndexTypeDirect);
    public static LuaCallback ConstructEntry => new(&Construct, &ConstructDirect);
    public static LuaCallback CallMethodEntry => new(&CallMethod, &CallMethodDirect);
    public static delegate* unmanaged[Cdecl]<IntPtr, int> CallHostFunctionPointer => &CallHostFunction;

    /// <summary>Pushes a closure of the callback with the VM's marker and the id as its upvalues.</summary>
    public static void PushClosure(IntPtr l, IntPtr marker, delegate* unmanaged[Cdecl]<IntPtr, int> callback, int id)
    {
        lua_pushlightuserdata(l, marker);
        lua_pushinteger(l, id);
        lua_pushcclosure(l, callback, 2);
    }

    // Only a light userdata can be the marker: a script that put a full one there (debug.setupvalue) would otherwise
    // hand its memory to the handle lookup.
    private static IntPtr MarkerOf(IntPtr l) =>
        lua_type(l, UpvalueIndex(1)) == TypeLightUserData ? lua_touserdata(l, UpvalueIndex(1)) : IntPtr.Zero;

    private static int IdOf(IntPtr l) => (int)lua_tointegerx(l, UpvalueIndex(2), null);

    /// <summary>
    /// Runs a metamethod of the marker's VM, turning an exception into the failure result. The upvalues are read by
    /// the caller, outside this try block: a P/Invoke inside one is not inlined, and these run on every crossing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Run<T>(IntPtr l, IntPtr marker, int id) where T : struct, IMetamethod
    {
        // Upvalues of a C closure can be replaced from Lua (debug.setupvalue): a missing VM is an error, not a crash.
        if ((marker == IntPtr.Zero ? null : GCHandle.FromIntPtr(marker).Target) is not LuaVm vm)
            return Fail(l, marker, new LuaBindingException("host callback without its VM"));
        try { return T.Call(vm.Proxies, l, id); }
        catch (Exception e) { return Fail(l, marker, e); }
    }

    /// <summary>A metamethod as a type, so that <see cref="Run{T}"/> is compiled for each with the call inlined.</summary>
    private interface IMetamethod
    {
        static abstract int Call(LuaProxyDispatcher p, IntPtr l, int id);
    }

    private static int Fail(IntPtr l, IntPtr marker, Exception e)
    {
        string message;
        // An exception type of some library may fail even to describe itself; the call must still fail.
        try { message = LuaProtected.DescribeError(e); }
        catch { message = $"{e.GetType().FullName} (its message could not be read)"; }
        try
        {
            lua_pushlightuserdata(l, marker);
            LuaMarshal.PushString(l, message);
            return 2;
        }
        catch
        {
            return 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectObject(IntPtr l)
    {
        try { return GCHandle.FromIntPtr(MarkerOf(l)).Target is LuaVm vm ? vm.Proxies.CollectObject(l) : 0; }
        catch { return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallHostFunction(IntPtr l)
    {
        IntPtr marker = MarkerOf(l);
        int id = IdOf(l);
        if ((marker == IntPtr.Zero ? null : GCHandle.FromIntPtr(marker).Target) is not LuaVm vm)
            return Fail(l, marker, new LuaBindingException("host callback without its VM"));
        try { return vm.HostFunctions.Call(l, id); }
        catch (Exception e) { return Fail(l, marker, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IndexObject(IntPtr l) => Run<IndexObjectCall>(l, MarkerOf(l), IdOf(l));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IndexObjectDirect(IntPtr l, IntPtr marker, int id) => Run<IndexObjectCall>(l, marker, id);

    private struct IndexObjectCall : IMetamethod
    {
        public static int Call(LuaProxyDispatcher p, IntPtr l, int id) => p.IndexObject(l, id);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewIndexObject(IntPtr l) => Run<NewIndexObjectCall>(l, MarkerOf(l), IdOf(l));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewIndexObjectDirect(IntPtr l, IntPtr marker, int id) => Run<NewIndexObjectCall>(l, marker, id);

    private struct NewIndexObjectCall : IMetamethod
    {
        public static int Call(LuaProxyDispatcher p, IntPtr l, int id) => p.NewIndexObject(l, id);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectToString(IntPtr l) => Run<ObjectToStringCall>(l, MarkerOf(l), IdOf(l));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectToStringDirect(IntPtr l, IntPtr marker, int id) => Run<ObjectToStringCall>(l, marker, id);

    private struct ObjectToStringCall : IMetamethod
    {
        public static int Call(LuaProxyDispatcher p, IntPtr l, int id) => p.ObjectToString(l);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectEquals(IntPtr l) => Run<ObjectEqualsCall>(l, MarkerOf(l), IdOf(l));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectEqualsDirect(IntPtr l, IntPtr marker, int id) => Run<ObjectEqualsCall>(l, marker, id);

    private struct ObjectEqualsCall : IMetamethod
    {
        public static int Call(LuaProxyDispatcher p, IntPtr l, int id) => p.ObjectEquals(l);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectLength(IntPtr l) => Run<ObjectLengthCall>(l, MarkerOf(l), IdOf(l));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectLengthDirect(IntPtr l, IntPtr marker, int id) => Run<ObjectLengthCall>(l, marker, id);

    private struct ObjectLengthCall : IMetamethod
    {
        public static int Call(LuaProxyDispatcher p, IntPtr l, int id) => p.ObjectLength(l);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IndexType(IntPtr l) => Run<IndexTypeCall>(l, MarkerOf(l), IdOf(l));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IndexTypeDirect(IntPtr l, IntPtr marker, int id) => Run<IndexTypeCall>(l, marker, id);

    private struct IndexTypeCall : IMetamethod
    {
        public static int Call(LuaProxyDispatcher p, IntPtr l, int id) => p.IndexType(l, id);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewIndexType(IntPtr l) => Run<NewIndexTypeCall>(l, MarkerOf(l), IdOf(l));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewIndexTypeDirect(IntPtr l, IntPtr marker, int id) => Run<NewIndexTypeCall>(l, marker, id);

    private struct NewIndexTypeCall : IMetamethod
    {
        public static int Call(LuaProxyDispatcher p, IntPtr l, int id) => p.NewIndexType(l, id);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Construct(IntPtr l) => Run<ConstructCall>(l, MarkerOf(l), IdOf(l));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ConstructDirect(IntPtr l, IntPtr marker, int id) => Run<ConstructCall>(l, marker, id);

    private struct ConstructCall : IMetamethod
    {
        public static int Call(LuaProxyDispatcher p, IntPtr l, int id) => p.Construct(l, id);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallMethod(IntPtr l) => Run<CallMethodCall>(l, MarkerOf(l), IdOf(l));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallMethodDirect(IntPtr l, IntPtr marker, int id) => Run<CallMethodCall>(l, marker, id);

    private struct CallMethodCall : IMetamethod
    {
        public static int Call(LuaProxyDispatcher p, IntPtr l, int id) => p.CallMethod(l, id);
    }
}
