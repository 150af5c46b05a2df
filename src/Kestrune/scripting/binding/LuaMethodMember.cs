namespace Framework.Scripting;

/// <summary>A method group; its Lua value is one callable that picks the overload at each call.</summary>
internal sealed class LuaMethodMember(LuaMethodGroup group) : LuaMember(group.Name)
{
    public override bool IsConstant => true;

    public override int Push(LuaVm vm, IntPtr l, object? target)
    {
        vm.Proxies.PushMethod(l, group);
        return 1;
    }
}
