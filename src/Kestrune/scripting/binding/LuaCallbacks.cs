using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Framework.Scripting.LuaNative;

namespace Framework.Scripting;

/// <summary>
/// The native entry points Lua calls. Upvalue 1 of every closure is the VM (a GC handle, also the error marker);
/// upvalue 2, where present, the id of the binding, method group or host function. No exception leaves these.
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

    private static LuaVm VmOf(IntPtr l) => (LuaVm)GCHandle.FromIntPtr(lua_touserdata(l, UpvalueIndex(1))).Target!;

    private static int IdOf(IntPtr l) => (int)lua_tointegerx(l, UpvalueIndex(2), null);

    private static int Fail(IntPtr l, Exception e)
    {
        try
        {
            lua_pushvalue(l, UpvalueIndex(1));
            LuaMarshal.PushString(l, LuaVm.DescribeError(e));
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
        try { return VmOf(l).IndexObject(l, IdOf(l)); }
        catch (Exception e) { return Fail(l, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewIndexObject(IntPtr l)
    {
        try { return VmOf(l).NewIndexObject(l, IdOf(l)); }
        catch (Exception e) { return Fail(l, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectObject(IntPtr l)
    {
        try { return VmOf(l).CollectObject(l); }
        catch { return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectToString(IntPtr l)
    {
        try { return VmOf(l).ObjectToString(l); }
        catch (Exception e) { return Fail(l, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectEquals(IntPtr l)
    {
        try { return VmOf(l).ObjectEquals(l); }
        catch (Exception e) { return Fail(l, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ObjectLength(IntPtr l)
    {
        try { return VmOf(l).ObjectLength(l); }
        catch (Exception e) { return Fail(l, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IndexType(IntPtr l)
    {
        try { return VmOf(l).IndexType(l, IdOf(l)); }
        catch (Exception e) { return Fail(l, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewIndexType(IntPtr l)
    {
        try { return VmOf(l).NewIndexType(l, IdOf(l)); }
        catch (Exception e) { return Fail(l, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Construct(IntPtr l)
    {
        try { return VmOf(l).Construct(l, IdOf(l)); }
        catch (Exception e) { return Fail(l, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallMethod(IntPtr l)
    {
        try { return VmOf(l).CallMethod(l, IdOf(l)); }
        catch (Exception e) { return Fail(l, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallHostFunction(IntPtr l)
    {
        try { return VmOf(l).CallHostFunction(l, IdOf(l)); }
        catch (Exception e) { return Fail(l, e); }
    }
}
