using System.Reflection;

namespace Framework.Scripting;

/// <summary>An event; its Lua value is a <see cref="LuaEvent"/> with <c>Add</c> and <c>Remove</c>.</summary>
internal sealed class LuaEventMember(EventInfo info) : LuaMember(info.Name)
{
    public override int Push(LuaVm vm, IntPtr l, object? target)
    {
        LuaMarshal.PushObject(vm, l, new LuaEvent(vm, info, target));
        return 1;
    }
}
