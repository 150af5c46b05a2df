using Framework.Scripting;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;

namespace Framework;

/// <summary>
/// What the callback bridges share: the table of the binder on an object, and one call of a table function
/// with the table first. A missing binder, table or function drops the event without effect; a script error,
/// or a binder that cannot find its table, is logged with the bridge's name and the game goes on.
/// </summary>
internal static class BridgeLua
{
    /// <summary>The table of the <typeparamref name="TBinder"/> on <paramref name="holder"/>; null when there is none.</summary>
    public static LuaTable? TableOf<TBinder>(SceneObject? holder, BridgeOwner bridge) where TBinder : Component, ILuaBinder
    {
        if (holder is not { IsAlive: true } || holder.GetComponent<TBinder>() is not { } binder) return null;
        try
        {
            return binder.GetTable();
        }
        // Finding the table runs the scripts' GetTable and writes the template's entries: whatever fails there is
        // the content's fault, and the event that asked is dropped rather than the frame.
        catch (Exception e)
        {
            EngineLog.Error($"{bridge}: the table of '{holder.Name}' could not be found: {e.Message}");
            return null;
        }
    }

    public static void Call(LuaTable? table, string function, BridgeOwner bridge)
    {
        if (Live(table) is not { } t) return;
        using var f = t.GetFunction(function);
        Call(f, t, function, bridge);
    }

    public static void Call<T>(LuaTable? table, string function, T argument, BridgeOwner bridge)
    {
        if (Live(table) is not { } t) return;
        using var f = t.GetFunction(function);
        if (f is null) return;
        try
        {
            f.Call(t, argument);
        }
        catch (LuaScriptException e)
        {
            Failed(bridge, function, e);
        }
    }

    /// <summary>Calls a function already fetched, with the table as its only argument.</summary>
    public static void Call(LuaFunction? f, LuaTable table, string function, BridgeOwner bridge)
    {
        if (f is not { IsAlive: true }) return;
        try
        {
            f.Call(table);
        }
        catch (LuaScriptException e)
        {
            Failed(bridge, function, e);
        }
    }

    public static void Failed(BridgeOwner bridge, string function, LuaScriptException e) =>
        EngineLog.Error($"{bridge}: \"{function}\" failed: {e.Message}");

    /// <summary>A table of a VM that has gone (a restart) has nobody left to hear the event.</summary>
    private static LuaTable? Live(LuaTable? table) => table is { IsAlive: true } ? table : null;
}
