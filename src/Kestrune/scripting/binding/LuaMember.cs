namespace Framework.Scripting;

/// <summary>One named member of a host type as Lua sees it.</summary>
internal abstract class LuaMember(string name)
{
    public string Name { get; } = name;

    /// <summary>Values that never change (methods, nested types, constants) are cached in the Lua side's tables.</summary>
    public virtual bool IsConstant => false;

    /// <summary>Pushes the member's value for the target (null for statics); returns the number of values pushed.</summary>
    public abstract int Push(LuaVm vm, IntPtr l, object? target);

    public virtual void Set(LuaVm vm, IntPtr l, object? target, int valueIndex) =>
        throw new LuaBindingException($"'{Name}' cannot be assigned");
}
