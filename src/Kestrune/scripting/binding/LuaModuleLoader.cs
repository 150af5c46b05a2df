using static Framework.Scripting.LuaNative;
using static Framework.Scripting.LuaProtected;

namespace Framework.Scripting;

/// <summary>
/// What <c>require</c> finds beyond Lua's own searchers: preloaded native openers and Lua texts, and host
/// searchers consulted after the preloaded modules and before the file searchers.
/// </summary>
internal sealed class LuaModuleLoader(LuaVm vm, LuaHostFunctionTable hostFunctions, int kernelRef)
{
    // Lua holds only the native thunk of each opener; the delegates must live as long as the VM.
    private readonly List<Delegate> _keptNatives = [];

    public void PreloadNative(string name, KeraLua.LuaFunction opener)
    {
        _keptNatives.Add(opener);
        IntPtr l = vm.MainState;
        int top = lua_gettop(l);
        PushKernelFunction(l, "preload");
        LuaMarshal.PushString(l, name);
        vm.State.PushCFunction(opener);
        if (PCall(l, 2, 0, 0) != StatusOk) throw PopError(l, top);
    }

    public void PreloadSource(string name, string source)
    {
        IntPtr l = vm.MainState;
        int top = lua_gettop(l);
        PushKernelFunction(l, "preloadsource");
        LuaMarshal.PushString(l, name);
        LuaMarshal.PushString(l, source);
        if (PCall(l, 2, 0, 0) != StatusOk) throw PopError(l, top);
    }

    public void AddSearcher(Func<string, byte[]?> find, Func<string, string>? explain)
    {
        IntPtr l = vm.MainState;
        int top = lua_gettop(l);
        PushKernelFunction(l, "addsearcher");
        hostFunctions.Push(l, (_, state) => Search(state, find, explain));
        if (PCall(l, 1, 0, 0) != StatusOk) throw PopError(l, top);
    }

    private static int Search(IntPtr l, Func<string, byte[]?> find, Func<string, string>? explain)
    {
        string name = LuaMarshal.ReadString(l, 1) ?? throw new LuaBindingException("module name expected");
        byte[]? bytes = find(name);
        if (bytes is null)
        {
            if (explain is null) lua_pushnil(l);
            else LuaMarshal.PushString(l, explain(name));
            return 1;
        }
        string chunkName = "@" + name.Replace('.', '/') + (name.EndsWith(".lua", StringComparison.Ordinal) ? "" : ".lua");
        if (Load(l, bytes, chunkName) != StatusOk)
            throw new LuaBindingException($"error loading module '{name}':\n\t{ErrorText(l, -1)}");
        LuaMarshal.PushString(l, name);
        return 2;
    }

    private void PushKernelFunction(IntPtr l, string name)
    {
        lua_rawgeti(l, RegistryIndex, kernelRef);
        LuaMarshal.PushString(l, name);
        lua_rawget(l, -2);
        lua_rotate(l, -2, 1);
        Pop(l, 1);
    }
}
