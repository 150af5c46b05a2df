namespace Framework.Scripting;

/// <summary>A constant field or enum value; enum values reach Lua as integers.</summary>
internal sealed class LuaConstantMember(string name, object? value, Type type) : LuaMember(name)
{
    private readonly object? _value = type.IsEnum && value is not null ? Enum.ToObject(type, value) : value;

    public override bool IsConstant => true;

    public override int Push(LuaVm vm, IntPtr l, object? target)
    {
        LuaMarshal.PushObject(vm, l, _value);
        return 1;
    }
}
