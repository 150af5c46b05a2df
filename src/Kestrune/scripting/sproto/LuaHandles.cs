using System.Runtime.InteropServices;
using static Framework.Scripting.LuaNative;

namespace Framework.Sproto;

/// <summary>
/// Managed objects handed to Lua as full userdata holding a GC handle; the metatable's __gc frees the handle,
/// so an object lives exactly as long as the VM can reach it.
/// </summary>
internal static unsafe class LuaHandles
{
    private static readonly KeraLua.LuaFunction CollectFunction = Collect;
    private static readonly IntPtr CollectPointer = Marshal.GetFunctionPointerForDelegate(CollectFunction);
    private static readonly byte[] GcKey = SprotoField.ZeroTerminated("__gc");

    /// <summary>Creates the metatable named <paramref name="typeName"/> in the VM's registry, once.</summary>
    public static void EnsureMetatable(IntPtr l, byte[] typeName)
    {
        fixed (byte* name = typeName)
        {
            if (luaL_newmetatable(l, name) != 0)
            {
                PushFunction(l, CollectPointer, 0);
                fixed (byte* key = GcKey)
                {
                    lua_setfield(l, -2, key);
                }
            }
        }

        Pop(l, 1);
    }

    /// <summary>Pushes a C function taken from a delegate that the caller keeps alive, with <paramref name="upvalues"/> values from the stack.</summary>
    public static void PushFunction(IntPtr l, IntPtr function, int upvalues) =>
        lua_pushcclosure(l, (delegate* unmanaged[Cdecl]<IntPtr, int>)function, upvalues);

    public static void Push(IntPtr l, object target, byte[] typeName)
    {
        var userData = lua_newuserdatauv(l, (nuint)IntPtr.Size, 0);
        Marshal.WriteIntPtr(userData, GCHandle.ToIntPtr(GCHandle.Alloc(target)));
        fixed (byte* name = typeName)
        {
            luaL_setmetatable(l, name);
        }
    }

    /// <summary>The object of the userdata at <paramref name="index"/> when it has that metatable and is still alive; else null.</summary>
    public static T? Get<T>(IntPtr l, int index, byte[] typeName)
        where T : class
    {
        var userData = TestUserData(l, index, typeName);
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
        var userData = TestUserData(l, index, typeName);
        if (userData != IntPtr.Zero)
        {
            Free(userData);
        }
    }

    private static IntPtr TestUserData(IntPtr l, int index, byte[] typeName)
    {
        fixed (byte* name = typeName)
        {
            return luaL_testudata(l, index, name);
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
