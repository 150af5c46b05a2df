using static Framework.Scripting.LuaNative;

namespace Framework.Scripting;

/// <summary>A Lua function held by the host. Calls run protected; a Lua error surfaces as <see cref="LuaScriptException"/>.</summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaVm vm, int reference) : base(vm, reference) => vm.References.TrackFunction(reference);

    public void Call()
    {
        int top = BeginCall();
        if (top >= 0) EndCall(top, 0);
    }

    public void Call<T1>(T1 a)
    {
        int top = BeginCall();
        if (top < 0) return;
        LuaMarshal.Push(Vm, Vm.MainState, a);
        EndCall(top, 1);
    }

    public void Call<T1, T2>(T1 a, T2 b)
    {
        int top = BeginCall();
        if (top < 0) return;
        IntPtr l = Vm.MainState;
        LuaMarshal.Push(Vm, l, a);
        LuaMarshal.Push(Vm, l, b);
        EndCall(top, 2);
    }

    public void Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        int top = BeginCall();
        if (top < 0) return;
        IntPtr l = Vm.MainState;
        LuaMarshal.Push(Vm, l, a);
        LuaMarshal.Push(Vm, l, b);
        LuaMarshal.Push(Vm, l, c);
        EndCall(top, 3);
    }

    public TResult? Invoke<TResult>()
    {
        int top = BeginCall();
        return top < 0 ? default : EndCall<TResult>(top, 0);
    }

    public TResult? Invoke<T1, TResult>(T1 a)
    {
        int top = BeginCall();
        if (top < 0) return default;
        LuaMarshal.Push(Vm, Vm.MainState, a);
        return EndCall<TResult>(top, 1);
    }

    public TResult? Invoke<T1, T2, TResult>(T1 a, T2 b)
    {
        int top = BeginCall();
        if (top < 0) return default;
        LuaMarshal.Push(Vm, Vm.MainState, a);
        LuaMarshal.Push(Vm, Vm.MainState, b);
        return EndCall<TResult>(top, 2);
    }

    /// <summary>Calls with any arguments and returns every result in its natural host form (empty when skipped).</summary>
    public object?[] CallResults(params object?[] args)
    {
        int top = BeginCall();
        if (top < 0) return [];
        IntPtr l = Vm.MainState;
        lua_checkstack(l, args.Length + 1);
        foreach (object? arg in args) LuaMarshal.PushObject(Vm, l, arg);
        return Vm.FinishCall(top, args.Length);
    }

    /// <summary>Pushes the message handler and this function; the stack top before them, or -1 when the call is skipped.</summary>
    internal int BeginCall()
    {
        if (!Guard()) return -1;
        return Vm.BeginCall(Reference);
    }

    internal void EndCall(int top, int nargs) => Vm.EndCall(top, nargs);

    internal TResult? EndCall<TResult>(int top, int nargs) => Vm.EndCall<TResult>(top, nargs);
}
