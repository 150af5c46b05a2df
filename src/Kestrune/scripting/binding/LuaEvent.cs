using System.Reflection;

namespace Framework.Scripting;

/// <summary>
/// A host event seen from Lua: <c>obj.Changed:Add(f)</c> and <c>obj.Changed:Remove(f)</c>. The same Lua function
/// gives the same delegate, so removing with the function that was added unsubscribes it.
/// </summary>
public sealed class LuaEvent
{
    private readonly LuaVm _vm;
    private readonly EventInfo _info;
    private readonly object? _target;

    internal LuaEvent(LuaVm vm, EventInfo info, object? target)
    {
        _vm = vm;
        _info = info;
        _target = target;
    }

    public void Add(LuaFunction handler) => _info.AddEventHandler(_target, DelegateOf(handler));

    public void Remove(LuaFunction handler) => _info.RemoveEventHandler(_target, DelegateOf(handler));

    private Delegate DelegateOf(LuaFunction handler)
    {
        using (handler) return _vm.DelegateFor(handler, _info.EventHandlerType!);
    }

    public override string ToString() => $"event {_info.DeclaringType?.Name}.{_info.Name}";
}
