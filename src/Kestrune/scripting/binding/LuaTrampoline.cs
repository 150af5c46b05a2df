using System.Runtime.InteropServices;

namespace Framework.Scripting;

/// <summary>
/// The small native library the build compiles beside the host where a C compiler is found. Its entries call a host
/// callback and raise the error the callback reports from native code, after the callback's managed frame has
/// returned, so host callbacks reach Lua as plain C closures; the <c>__index</c> entry also answers cached methods
/// without entering the host. Where the library is absent each callback is wrapped by a Lua function that raises the
/// error instead, which costs a Lua call per crossing.
/// </summary>
internal static unsafe class LuaTrampoline
{
    private const string Library = "kestrune_trampoline";

    // The order kestrune_trampoline_init takes them in.
    private static readonly string[] Api =
    [
        "lua_touserdata", "lua_type", "lua_pushvalue", "lua_rawget", "lua_settop",
        "luaL_where", "lua_rotate", "lua_concat", "lua_error", "lua_rawlen", "lua_pushstring",
    ];

    private static readonly (IntPtr Call, IntPtr Index) Entries = Load();

    public static bool IsAvailable => Entries.Call != IntPtr.Zero;

    /// <summary>The size of the block a closure of an entry holds as upvalue 1: itself, the callback, the VM's marker, the id.</summary>
    public const int BlockSize = 32;

    /// <summary>Calls the callback of its block with the marker and id and raises the error it reports.</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int> Call => (delegate* unmanaged[Cdecl]<IntPtr, int>)Entries.Call;

    /// <summary>As <see cref="Call"/>, after looking the key up in the table of upvalue 2.</summary>
    public static delegate* unmanaged[Cdecl]<IntPtr, int> Index => (delegate* unmanaged[Cdecl]<IntPtr, int>)Entries.Index;

    private static (IntPtr, IntPtr) Load()
    {
        System.Reflection.Assembly assembly = typeof(LuaTrampoline).Assembly;
        if (!NativeLibrary.TryLoad(Library, assembly, DllImportSearchPath.AssemblyDirectory, out IntPtr trampoline)
            || !NativeLibrary.TryLoad("lua54", assembly, null, out IntPtr lua)
            || !NativeLibrary.TryGetExport(trampoline, "kestrune_trampoline_init", out IntPtr init)
            || !NativeLibrary.TryGetExport(trampoline, "kestrune_call", out IntPtr call)
            || !NativeLibrary.TryGetExport(trampoline, "kestrune_index", out IntPtr index))
            return default;
        // The library keeps the pointers, not the array.
        IntPtr* api = stackalloc IntPtr[Api.Length];
        for (int i = 0; i < Api.Length; i++)
            if (!NativeLibrary.TryGetExport(lua, Api[i], out api[i])) return default;
        ((delegate* unmanaged[Cdecl]<IntPtr*, void>)init)(api);
        return (call, index);
    }

    /// <summary>Pushes the block of a closure of an entry.</summary>
    public static void PushBlock(IntPtr l, LuaCallback callback, IntPtr marker, int id)
    {
        var block = (IntPtr*)LuaNative.lua_newuserdatauv(l, BlockSize, 0);
        block[0] = (IntPtr)block;
        block[1] = (IntPtr)callback.Direct;
        block[2] = marker;
        block[3] = id;
    }
}
