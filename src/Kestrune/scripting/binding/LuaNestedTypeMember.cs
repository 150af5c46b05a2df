namespace Framework.Scripting;

/// <summary>A nested type, reached from its outer type's table like a namespace member.</summary>
internal sealed class LuaNestedTypeMember(Type nested) : LuaMember(nested.Name)
{
    public override bool IsConstant => true;

    public override int Push(LuaVm vm, IntPtr l, object? target)
    {
        vm.Proxies.PushTypeTable(l, nested);
        return 1;
    }
}
