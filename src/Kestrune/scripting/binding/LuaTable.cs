namespace Framework.Scripting;

/// <summary>
/// A Lua table held by the host. Reads go through the table's metatable (class tables inherit their functions),
/// and a table function is called with the table as its first argument.
/// </summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaVm vm, int reference) : base(vm, reference)
    {
    }

    /// <summary>The field converted to T, or default when absent, not convertible or skipped.</summary>
    public T? Get<T>(string key) => Guard() ? Vm.GetField<T>(this, key) : default;

    public object? this[string key]
    {
        get => Get<object>(key);
        set { if (Guard()) Vm.SetField(this, key, value); }
    }

    /// <summary>The function stored under the name, or null when the field is absent or not a function.</summary>
    public LuaFunction? GetFunction(string name) => Get<LuaFunction>(name);

    /// <summary>Calls <c>table:name(args...)</c> when the function exists; false when it does not (the call is dropped).</summary>
    public bool CallMethod(string name, params object?[] args)
    {
        using LuaFunction? function = GetFunction(name);
        if (function is null) return false;
        object?[] withSelf = new object?[args.Length + 1];
        withSelf[0] = this;
        args.CopyTo(withSelf, 1);
        function.CallResults(withSelf);
        return true;
    }
}
