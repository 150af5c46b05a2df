using System.Runtime.InteropServices;

namespace Framework.Scripting;

/// <summary>
/// The Lua 5.4 C API that the binding layer calls directly. Only functions that cannot raise a Lua error
/// (raw table access, pushes, reads, protected calls) are used from managed frames: a Lua error unwinds with
/// longjmp, which .NET does not support across managed frames on Unix.
/// </summary>
/// <remarks>
/// Calls that neither allocate in Lua (so never run a collection step, whose finalisers call back into the host) nor
/// run metamethods skip the GC transition: they are a few instructions each, and the crossings make many of them.
/// </remarks>
internal static unsafe partial class LuaNative
{
    private const string Library = "lua54";

    public const int RegistryIndex = -1000000 - 1000;
    public const int MultipleResults = -1;
    public const int RegistryMainThread = 1;
    public const int RegistryGlobals = 2;
    public const int NoRef = -2;
    public const int RefNil = -1;

    public const int TypeNone = -1;
    public const int TypeNil = 0;
    public const int TypeBoolean = 1;
    public const int TypeLightUserData = 2;
    public const int TypeNumber = 3;
    public const int TypeString = 4;
    public const int TypeTable = 5;
    public const int TypeFunction = 6;
    public const int TypeUserData = 7;
    public const int TypeThread = 8;

    public const int StatusOk = 0;
    public const int GcCollect = 2;
    public const int GcCount = 3;
    public const int GcCountBytes = 4;

    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [LibraryImport(Library)] public static partial IntPtr luaL_newstate();
    [LibraryImport(Library)] public static partial void luaL_openlibs(IntPtr l);
    [LibraryImport(Library)] public static partial void lua_close(IntPtr l);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_gettop(IntPtr l);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_settop(IntPtr l, int index);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_absindex(IntPtr l, int index);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr l, int index);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_rotate(IntPtr l, int index, int n);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_checkstack(IntPtr l, int n);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_type(IntPtr l, int index);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_isinteger(IntPtr l, int index);
    [LibraryImport(Library), SuppressGCTransition] public static partial double lua_tonumberx(IntPtr l, int index, int* isNumber);
    [LibraryImport(Library), SuppressGCTransition] public static partial long lua_tointegerx(IntPtr l, int index, int* isNumber);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_toboolean(IntPtr l, int index);
    [LibraryImport(Library)] public static partial byte* lua_tolstring(IntPtr l, int index, nuint* length);
    [LibraryImport(Library), SuppressGCTransition] public static partial nuint lua_rawlen(IntPtr l, int index);
    [LibraryImport(Library), SuppressGCTransition] public static partial IntPtr lua_touserdata(IntPtr l, int index);
    [LibraryImport(Library), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr l, int index);
    [LibraryImport(Library), SuppressGCTransition] public static partial IntPtr lua_tothread(IntPtr l, int index);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_rawequal(IntPtr l, int a, int b);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnil(IntPtr l);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr l, double n);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr l, long n);
    [LibraryImport(Library)] public static partial IntPtr lua_pushlstring(IntPtr l, byte* s, nuint length);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr l, int b);
    [LibraryImport(Library), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr l, IntPtr p);
    [LibraryImport(Library)] public static partial void lua_pushcclosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_rawget(IntPtr l, int index);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_rawgeti(IntPtr l, int index, long n);
    [LibraryImport(Library)] public static partial void lua_rawset(IntPtr l, int index);
    [LibraryImport(Library)] public static partial void lua_rawseti(IntPtr l, int index, long n);
    [LibraryImport(Library)] public static partial int lua_next(IntPtr l, int index);
    // Not raw: only for tables the caller has just made, which have no metamethods to run.
    [LibraryImport(Library)] public static partial int lua_getfield(IntPtr l, int index, byte* key);
    [LibraryImport(Library)] public static partial void lua_setfield(IntPtr l, int index, byte* key);
    [LibraryImport(Library)] public static partial void lua_createtable(IntPtr l, int narr, int nrec);
    [LibraryImport(Library)] public static partial IntPtr lua_newuserdatauv(IntPtr l, nuint size, int nuvalue);
    [LibraryImport(Library), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr l, int index);
    [LibraryImport(Library)] public static partial int lua_setmetatable(IntPtr l, int index);
    [LibraryImport(Library)] public static partial int luaL_newmetatable(IntPtr l, byte* typeName);
    [LibraryImport(Library)] public static partial void luaL_setmetatable(IntPtr l, byte* typeName);
    [LibraryImport(Library)] public static partial IntPtr luaL_testudata(IntPtr l, int index, byte* typeName);
    [LibraryImport(Library)] public static partial int lua_pcallk(IntPtr l, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [LibraryImport(Library)] public static partial int luaL_loadbufferx(IntPtr l, byte* buffer, nuint size, byte* name, byte* mode);
    [LibraryImport(Library)] public static partial int luaL_ref(IntPtr l, int table);
    [LibraryImport(Library)] public static partial void luaL_unref(IntPtr l, int table, int reference);
    [LibraryImport(Library)] public static partial int lua_gc(IntPtr l, int what, int data);

    public static int PCall(IntPtr l, int nargs, int nresults, int msgh) =>
        lua_pcallk(l, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);

    public static void Pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    public static void NewTable(IntPtr l) => lua_createtable(l, 0, 0);
}
