using static Framework.Scripting.LuaNative;

namespace Framework.Sproto;

/// <summary>
/// The native Lua module "ldatasign". The scripts require it by name but call nothing in it, so it is an
/// empty table: loading succeeds and any call fails as a call of a nil field would.
/// </summary>
public static class LDataSignModule
{
    public const string ModuleName = "ldatasign";

    private static readonly KeraLua.LuaFunction OpenFunction = Open;

    /// <summary>Makes <c>require "ldatasign"</c> open this module in <paramref name="state"/> (through package.preload).</summary>
    public static void Register(KeraLua.Lua state)
    {
        ArgumentNullException.ThrowIfNull(state);
        SprotoCoreModule.Preload(state, ModuleName, OpenFunction);
    }

    /// <summary>The module opener (a lua_CFunction): pushes the module table and returns 1.</summary>
    public static int Open(IntPtr l)
    {
        lua_createtable(l, 0, 0);
        return 1;
    }
}
