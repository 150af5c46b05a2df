using System.Runtime.InteropServices;
using static Framework.Sproto.LuaApi;

namespace Framework.Sproto;

/// <summary>
/// Managed objects handed to Lua as full userdata holding a GC handle; the metatable's __gc frees the handle,
/// so an object lives exactly as long as the VM can reach it.
/// </summary>
internal static class LuaHandles
{
    private static readonly KeraLua.LuaFunction CollectFunction = Collect;
    private static readonly IntPtr CollectPointer = Marshal.GetFunctionPointerForDelegate(CollectFunction);
    private static readonly byte[] GcKey = SprotoField.ZeroTerminated("__gc");

    /// <summary>Creates the metatable named <paramref name="typeName"/> in the VM's registry, once.</summary>
    public static void EnsureMetatable(IntPtr l, byte[] typeName)
    {
        if (luaL_newmetatable(l, typeName) != 0)
        {
            lua_pushcclosure(l, CollectPointer, 0);
            lua_setfield(l, -2, GcKey);
        }

        Pop(l, 1);
    }

    public static void Push(IntPtr l, object target, byte[] typeName)
    {
        var userData = lua_newuserdatauv(l, (UIntPtr)IntPtr.Size, 0);
        Marshal.WriteIntPtr(userData, GCHandle.ToIntPtr(GCHandle.Alloc(target)));
        luaL_setmetatable(l, typeName);
    }

    /// <summary>The object of the userdata at <paramref name="index"/> when it has that metatable and is still alive; else null.</summary>
    public static T? Get<T>(IntPtr l, int index, byte[] typeName)
        where T : class
    {
        var userData = luaL_testudata(l, index, typeName);
        if (userData == IntPtr.Zero)
        {
            return null;
        }

        var handle = Marshal.ReadIntPtr(userData);
        return handle == IntPtr.Zero ? null : GCHandle.FromIntPtr(handle).Target as T;
    }

    /// <summary>Frees the handle early; the userdata then reads as dead.</summary>
    public static void Release(IntPtr l, int index, byte[] typeName)
    {
        var userData = luaL_testudata(l, index, typeName);
        if (userData != IntPtr.Zero)
        {
            Free(userData);
        }
    }

    private static int Collect(IntPtr l)
    {
        var userData = lua_touserdata(l, 1);
        if (userData != IntPtr.Zero)
        {
            Free(userData);
        }

        return 0;
    }

    private static void Free(IntPtr userData)
    {
        var handle = Marshal.ReadIntPtr(userData);
        if (handle != IntPtr.Zero)
        {
            Marshal.WriteIntPtr(userData, IntPtr.Zero);
            GCHandle.FromIntPtr(handle).Free();
        }
    }
}
