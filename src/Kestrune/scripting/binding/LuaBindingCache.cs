namespace Framework.Scripting;

/// <summary>The binding of T in the binding table used last, so typed pushes of one VM skip the lookup by type.</summary>
internal static class LuaBindingCache<T>
{
    // One reference holds the pair, so VMs on other threads never see a table with another table's binding.
    private static Tuple<LuaBindingTable, LuaTypeBinding>? _last;

    public static LuaTypeBinding For(LuaBindingTable table)
    {
        Tuple<LuaBindingTable, LuaTypeBinding>? last = _last;
        if (last is not null && ReferenceEquals(last.Item1, table)) return last.Item2;
        LuaTypeBinding binding = table.For(typeof(T));
        _last = Tuple.Create(table, binding);
        return binding;
    }
}
