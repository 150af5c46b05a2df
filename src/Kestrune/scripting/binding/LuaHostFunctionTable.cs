namespace Framework.Scripting;

/// <summary>The host functions of one VM by id; each reaches Lua as a closure of the host-function callback carrying its id.</summary>
internal sealed unsafe class LuaHostFunctionTable(LuaVm vm, IntPtr marker)
{
    private readonly List<LuaHostFunction> _functions = [];

    public void Push(IntPtr l, LuaHostFunction function)
    {
        _functions.Add(function);
        LuaCallbacks.PushClosure(l, marker, LuaCallbacks.CallHostFunctionPointer, _functions.Count - 1);
    }

    public int Call(IntPtr l, int id) => _functions[id](vm, l);
}
