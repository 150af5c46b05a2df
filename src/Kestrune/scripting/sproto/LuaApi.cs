using System.Runtime.InteropServices;

namespace Framework.Sproto;

/// <summary>
/// The few Lua C functions the codec calls per field, bound directly with blittable signatures: the
/// wrapper methods convert names and strings on every call, which would dominate encoding time.
/// Only calls that cannot raise a Lua error (raw access, pushes, conversions) are used inside a codec
/// call, so no error ever unwinds through managed frames.
/// </summary>
internal static class LuaApi
{
    public const int TypeNil = 0;
    public const int TypeBoolean = 1;
    public const int TypeNumber = 3;
    public const int TypeString = 4;
    public const int TypeTable = 5;

    // LUA_REGISTRYINDEX of a default Lua 5.4 build (LUAI_MAXSTACK 1000000).
    public const int RegistryIndex = -1000000 - 1000;

    private const string Library = "lua54";

    public static int UpvalueIndex(int index) => RegistryIndex - index;

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gettop(IntPtr l);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_settop(IntPtr l, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_checkstack(IntPtr l, int n);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_type(IntPtr l, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_rawget(IntPtr l, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_rawgeti(IntPtr l, int index, long n);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawset(IntPtr l, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawseti(IntPtr l, int index, long n);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_next(IntPtr l, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_setfield(IntPtr l, int index, byte[] key);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_getfield(IntPtr l, int index, byte[] key);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_createtable(IntPtr l, int arrayCount, int recordCount);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushnil(IntPtr l);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushboolean(IntPtr l, int value);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushinteger(IntPtr l, long value);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushnumber(IntPtr l, double value);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushvalue(IntPtr l, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_pushlstring(IntPtr l, byte[] s, UIntPtr length);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_pushlstring")]
    public static extern IntPtr lua_pushlstring_ptr(IntPtr l, IntPtr s, UIntPtr length);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(IntPtr l, IntPtr function, int upvalues);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_toboolean(IntPtr l, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_isinteger(IntPtr l, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern long lua_tointegerx(IntPtr l, int index, out int isNumber);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern double lua_tonumberx(IntPtr l, int index, out int isNumber);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_tolstring(IntPtr l, int index, out UIntPtr length);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_touserdata(IntPtr l, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr lua_newuserdatauv(IntPtr l, UIntPtr size, int userValues);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern IntPtr luaL_testudata(IntPtr l, int index, byte[] typeName);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_newmetatable(IntPtr l, byte[] typeName);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_setmetatable(IntPtr l, byte[] typeName);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_loadbufferx(IntPtr l, byte[] buffer, UIntPtr size, byte[] name, IntPtr mode);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pcallk(IntPtr l, int argumentCount, int resultCount, int handler, IntPtr context, IntPtr continuation);

    public static void Pop(IntPtr l, int count) => lua_settop(l, -count - 1);

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        lua_pushlstring(l, copy, (UIntPtr)copy.Length);
    }

    public static void PushText(IntPtr l, string text) => PushBytes(l, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>The bytes of the string at <paramref name="index"/> (which must be a string), copied out of the VM.</summary>
    public static byte[] ToBytes(IntPtr l, int index)
    {
        var pointer = lua_tolstring(l, index, out var length);
        var bytes = new byte[(int)length];
        Marshal.Copy(pointer, bytes, 0, bytes.Length);
        return bytes;
    }

    public static string ToText(IntPtr l, int index) => System.Text.Encoding.UTF8.GetString(ToBytes(l, index));

    public static string TypeName(int type) => type switch
    {
        TypeNil => "nil",
        TypeBoolean => "boolean",
        2 => "userdata",
        TypeNumber => "number",
        TypeString => "string",
        TypeTable => "table",
        6 => "function",
        7 => "userdata",
        8 => "thread",
        _ => "no value",
    };
}
