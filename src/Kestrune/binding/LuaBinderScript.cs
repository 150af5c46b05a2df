using Framework.Scripting;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;

namespace Framework;

/// <summary>
/// The functions a binder read from its table, once, and its one way of calling them. Every call passes the
/// VM-alive guard: after the VM is disposed (a restart, a quit) the binder's calls are skipped with a single
/// warning for the binder, instead of one per callback or a native crash. A script error in a callback is
/// logged and the binder goes on.
/// </summary>
internal sealed class LuaBinderScript
{
    private readonly Dictionary<string, LuaFunction> _functions = new(StringComparer.Ordinal);
    private readonly string _owner;
    private bool _warned;

    public LuaBinderScript(LuaTable table, string owner, ReadOnlySpan<string> names)
    {
        Table = table;
        _owner = owner;
        foreach (var name in names)
            if (table.GetFunction(name) is { } function) _functions[name] = function;
    }

    public LuaTable Table { get; }

    public bool Has(string name) => _functions.ContainsKey(name);

    public void Call(string name)
    {
        if (Ready(name) is not { } function) return;
        try
        {
            function.Call(Table);
        }
        catch (LuaScriptException e)
        {
            Failed(name, e);
        }
    }

    public void Call<T>(string name, T argument)
    {
        if (Ready(name) is not { } function) return;
        try
        {
            function.Call(Table, argument);
        }
        catch (LuaScriptException e)
        {
            Failed(name, e);
        }
    }

    /// <summary>The text the function returns, or null when it is absent, skipped, failed or answered no text.</summary>
    public string? Invoke(string name, string a, string b)
    {
        if (Ready(name) is not { } function) return null;
        try
        {
            return function.CallResults(Table, a, b) is [string text, ..] ? text : null;
        }
        catch (LuaScriptException e)
        {
            Failed(name, e);
            return null;
        }
    }

    private LuaFunction? Ready(string name)
    {
        if (!_functions.TryGetValue(name, out var function)) return null;
        if (function.IsAlive && Table.IsAlive) return function;
        // At quit the service tree has already disposed the VM when the scene's objects go, so a binder
        // torn down then is expected to find it gone and says nothing.
        if (!_warned && !(Engine.HasCurrent && Engine.Current.IsQuitting))
        {
            _warned = true;
            EngineLog.Warning($"{_owner}: Lua calls skipped, the Lua VM of its table has been disposed");
        }
        return null;
    }

    private void Failed(string name, LuaScriptException e) => EngineLog.Error($"{_owner}: \"{name}\" failed: {e.Message}");
}
