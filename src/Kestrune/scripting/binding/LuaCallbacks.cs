using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Framework.Scripting.LuaNative;

namespace Framework.Scripting;

/// <summary>
/// The native entry points Lua calls. Upvalue 1 of every closure is the VM (a GC handle, also the error marker);
/// upvalue 2, where present, the id of the binding or method group (in the VM's <see cref="LuaBindingTable"/>) or of
/// the host function (in its <see cref="LuaHostFunctionTable"/>). Each entry hands the call to the VM's
/// <see cref="LuaProxyDispatcher"/> or host function table. No exception leaves these.
/// </summary>
internal static unsafe class LuaCallbacks
{
    public static delegate* unmanaged[Cdecl]<IntPtr, int> IndexObjectPointer => &IndexObject;
    public static delegate* unmanaged[Cdecl]<IntPtr, int> NewIndexObjectPointer => &NewIndexObject;
    public static delegate* unmanaged[Cdecl]<IntPtr, int> CollectObjectPointer => &CollectObject;
    public static delegate* unmanaged[Cdecl]<IntPtr, int> ObjectToStringPointer => &ObjectToString;
    public static delegate* unmanaged[Cdecl]<IntPtr, int> ObjectEqualsPointer => &ObjectEquals;
    public static delegate* unmanaged[Cdecl]<IntPtr, int> ObjectLengthPointer => &ObjectLength;
    public static delegate* unmanaged[Cdecl]<IntPtr, int> IndexTypePointer => &IndexType;
    public static delegate* unmanaged[Cdecl]<IntPtr, int> NewIndexTypePointer => &NewIndexType;
    public static delegate* unmanaged[Cdecl]<IntPtr, int> ConstructPointer => &Construct;
    public static delegate* unmanaged[Cdecl]<IntPtr, int> CallMethodPointer => &CallMethod;
    public static delegate* unmanaged[Cdecl]<IntPtr, int> CallHostFunctionPointer => &CallHostFunction;

    /// <summary>Pushes a closure of the callback with the VM's marker and the id as its upvalues.</summary>
    public static void PushClosure(IntPtr l, IntPtr marker, delegate* unmanaged[Cdecl]<IntPtr, int> callback, int id)
    {
        lua_pushlightuserdata(l, marker);
        lua_pushinteger(l, id);
        lua_pushcclosure(l, callback, 2);
    }

    private static LuaVm VmOf(IntPtr l) => (LuaVm)GCHandle.FromIntPtr(lua_touserdata(l, UpvalueIndex(1))).Target!;

    private static int IdOf(IntPtr l) => (int)lua_tointegerx(l, UpvalueIndex(2), null);

    private static int Fail(IntPtr l, Exception e)
    {
        try
        {
            lua_pushvalue(l, UpvalueIndex(1));
            LuaMarshal.PushString(l, LuaProtected.DescribeError(e));
            return 2;
        }
        catch
        {
            return 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IndexObject(IntPtr l)
    {
        try { return VmOf(l).Proxies.IndexObject(l, IdOf(l)); }
        catch (Exception e) { return Fail(l, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewIndexObject(IntPtr l)
    {
        try { return VmOf(l).Proxies.NewIndexObject(l, IdOf(l)); }
        catch (Exception e) { return Fail(l, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectObject(IntPtr l)
    {
        try { return VmOf(l).Proxies.CollectObject(l); }
        catch { return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectToString(IntPtr l)
    {
        try { return VmOf(l).Proxies.ObjectToString(l); }
        catch (Exception e) { return Fail(l, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectEquals(IntPtr l)
    {
        try { return VmOf(l).Proxies.ObjectEquals(l); }
        catch (Exception e) { return Fail(l, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectLength(IntPtr l)
    {
        try { return VmOf(l).Proxies.ObjectLength(l); }
        catch (Exception e) { return Fail(l, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IndexType(IntPtr l)
    {
        try { return VmOf(l).Proxies.IndexType(l, IdOf(l)); }
        catch (Exception e) { return Fail(l, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewIndexType(IntPtr l)
    {
        try { return VmOf(l).Proxies.NewIndexType(l, IdOf(l)); }
        catch (Exception e) { return Fail(l, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Construct(IntPtr l)
    {
        try { return VmOf(l).Proxies.Construct(l, IdOf(l)); }
        catch (Exception e) { return Fail(l, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallMethod(IntPtr l)
    {
        try { return VmOf(l).Proxies.CallMethod(l, IdOf(l)); }
        catch (Exception e) { return Fail(l, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallHostFunction(IntPtr l)
    {
        try { return VmOf(l).HostFunctions.Call(l, IdOf(l)); }
        catch (Exception e) { return Fail(l, e); }
    }
}
