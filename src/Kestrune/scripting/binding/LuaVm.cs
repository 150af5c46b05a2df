using System.Runtime.InteropServices;
using System.Text;
using Kestrune.Platform.Diagnostics;
using static Framework.Scripting.LuaNative;
using static Framework.Scripting.LuaProtected;

namespace Framework.Scripting;

/// <summary>
/// One Lua 5.4 VM and the bridge between it and the host: chunks, typed calls, globals by path, module
/// searchers and native modules, and the <c>CS</c> namespace through which scripts reach host types.
/// Main thread only; every host-to-Lua call is protected, so a script error becomes a <see cref="LuaScriptException"/>.
/// </summary>
public sealed class LuaVm : IDisposable
{
    private readonly GCHandle _self;
    private readonly LuaBindingTable _bindings;
    private readonly LuaModuleLoader _modules;
    private readonly int _tracebackRef;
    private readonly int _getPathRef;
    private readonly int _getRef;
    private readonly int _setRef;

    public LuaVm() : this(trampoline: true)
    {
    }

    /// <param name="trampoline">
    /// Whether host callbacks raise their errors through the native trampoline when it is loaded; false keeps the Lua
    /// wrappers, the path taken where the trampoline was not built.
    /// </param>
    internal LuaVm(bool trampoline)
    {
        State = new KeraLua.Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        MainState = State.Handle;
        _self = GCHandle.Alloc(this);
        IntPtr marker = GCHandle.ToIntPtr(_self);
        Delegates = new LuaDelegateFactory(this);
        References = new LuaReferenceRegistry(this);
        HostFunctions = new LuaHostFunctionTable(this, marker);
        IntPtr l = MainState;

        lua_rawgeti(l, RegistryIndex, RegistryGlobals);
        PushString(l, "debug");
        lua_rawget(l, -2);
        PushString(l, "traceback");
        lua_rawget(l, -2);
        _tracebackRef = luaL_ref(l, RegistryIndex);
        lua_settop(l, 0);

        _bindings = new LuaBindingTable(l);

        // The kernel chunk takes the marker and four host functions; the CS resolvers reach Proxies, set below,
        // only once scripts run.
        LoadOrThrow(l, Encoding.UTF8.GetBytes(LuaKernel.Source), LuaKernel.ChunkName);
        HostFunctions.Push(l, static (vm, state) => vm.Proxies.ResolveName(state));
        HostFunctions.Push(l, static (vm, state) => vm.Proxies.TypeOf(state));
        HostFunctions.Push(l, static (vm, state) => vm.References.PushHeldFunctions(state));
        HostFunctions.Push(l, static (_, state) => LogLine(state));
        lua_pushlightuserdata(l, marker);
        lua_rotate(l, -5, 1);
        if (PCall(l, 5, 1, 0) != StatusOk) throw new LuaScriptException(ErrorText(l, -1));
        int kernelRef = luaL_ref(l, RegistryIndex);
        Proxies = new LuaProxyDispatcher(this, _bindings, marker,
            wrapRef: KernelField(l, kernelRef, "wrapn"),
            wrapMultiRef: KernelField(l, kernelRef, "wrapmulti"),
            indexRef: KernelField(l, kernelRef, "index"),
            trampoline);
        _getPathRef = KernelField(l, kernelRef, "getpath");
        _getRef = KernelField(l, kernelRef, "get");
        _setRef = KernelField(l, kernelRef, "set");
        _modules = new LuaModuleLoader(this, HostFunctions, kernelRef);
    }

    /// <summary>The KeraLua view of the state, for native module openers written against KeraLua.</summary>
    public KeraLua.Lua State { get; }

    public IntPtr MainState { get; }

    public bool IsDisposed { get; private set; }

    internal LuaDelegateFactory Delegates { get; }

    internal LuaReferenceRegistry References { get; }

    internal LuaHostFunctionTable HostFunctions { get; }

    internal LuaProxyDispatcher Proxies { get; }

    /// <summary>How many Lua functions the host holds references to (released ones count until the next call into the VM).</summary>
    public int HeldFunctionCount => References.HeldFunctionCount;

    /// <summary>Host objects currently represented by Lua userdata.</summary>
    public int LiveObjectCount => Proxies.LiveObjectCount;

    // ---- chunks and globals -------------------------------------------------------------------------------

    /// <summary>Runs the chunk and returns its results in their natural host form.</summary>
    public object?[] DoString(string chunk, string chunkName)
    {
        ThrowIfDisposed();
        References.DrainReleases();
        IntPtr l = MainState;
        int top = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, _tracebackRef);
        int status = Load(l, Encoding.UTF8.GetBytes(chunk), chunkName);
        if (status != StatusOk) throw PopError(l, top);
        return FinishCall(top, 0);
    }

    /// <summary>Compiles the chunk without running it.</summary>
    public LuaFunction LoadFunction(string chunk, string chunkName)
    {
        ThrowIfDisposed();
        IntPtr l = MainState;
        int top = lua_gettop(l);
        if (Load(l, Encoding.UTF8.GetBytes(chunk), chunkName) != StatusOk) throw PopError(l, top);
        var function = new LuaFunction(this, luaL_ref(l, RegistryIndex));
        return function;
    }

    /// <summary>Compiles the chunk without running it, as a delegate of type T (for example <see cref="Action"/>).</summary>
    public T LoadString<T>(string chunk, string chunkName) where T : Delegate =>
        (T)Delegates.Create(LoadFunction(chunk, chunkName), typeof(T));

    /// <summary>The value at the dotted path from the global table, converted to T; default when absent or not convertible.</summary>
    public T? GetInPath<T>(string path)
    {
        ThrowIfDisposed();
        IntPtr l = MainState;
        int top = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, _tracebackRef);
        lua_rawgeti(l, RegistryIndex, _getPathRef);
        PushString(l, path);
        if (PCall(l, 1, 1, top + 1) != StatusOk) throw PopError(l, top);
        T? value = ConvertLenient<T>(l, -1);
        lua_settop(l, top);
        return value;
    }

    /// <summary>The Lua function at the dotted path from the global table, or null.</summary>
    public LuaFunction? GetFunction(string path) => GetInPath<LuaFunction>(path);

    /// <summary>Sets a global without consulting the global table's metatable.</summary>
    public void SetGlobal(string name, object? value)
    {
        ThrowIfDisposed();
        IntPtr l = MainState;
        lua_rawgeti(l, RegistryIndex, RegistryGlobals);
        PushString(l, name);
        LuaMarshal.PushObject(this, l, value);
        lua_rawset(l, -3);
        Pop(l, 1);
    }

    /// <summary>A full garbage collection.</summary>
    public void Collect()
    {
        ThrowIfDisposed();
        Delegates.Sweep();
        References.DrainReleases();
        lua_gc(MainState, GcCollect, 0);
    }

    public long MemoryBytes => IsDisposed ? 0 : lua_gc(MainState, GcCount, 0) * 1024L + lua_gc(MainState, GcCountBytes, 0);

    /// <summary>
    /// Makes the extension methods of a static class callable as methods of the types they extend
    /// (<c>obj:IsNull()</c>); a type's own members come first.
    /// </summary>
    public void AddExtensionMethods(Type staticClass) => _bindings.AddExtensionMethods(staticClass);

    // ---- modules ------------------------------------------------------------------------------------------

    /// <summary>Makes <c>require(name)</c> call the native opener (KeraLua form), before any searcher.</summary>
    public void PreloadNative(string name, KeraLua.LuaFunction opener)
    {
        ThrowIfDisposed();
        _modules.PreloadNative(name, opener);
    }

    /// <summary>Makes <c>require(name)</c> run the given Lua text as the module.</summary>
    public void PreloadSource(string name, string source)
    {
        ThrowIfDisposed();
        _modules.PreloadSource(name, source);
    }

    /// <summary>
    /// Adds a module searcher consulted by <c>require</c> after the preloaded modules and before Lua's own file
    /// searchers. <paramref name="find"/> gives the module's text or null; <paramref name="explain"/>, when given,
    /// says where it looked (it becomes part of the "module not found" error).
    /// </summary>
    public void AddSearcher(Func<string, byte[]?> find, Func<string, string>? explain = null)
    {
        ThrowIfDisposed();
        _modules.AddSearcher(find, explain);
    }

    // ---- calls from the host ------------------------------------------------------------------------------

    internal int BeginCall(int reference)
    {
        References.DrainReleases();
        IntPtr l = MainState;
        int top = lua_gettop(l);
        lua_checkstack(l, 24);
        lua_rawgeti(l, RegistryIndex, _tracebackRef);
        lua_rawgeti(l, RegistryIndex, reference);
        return top;
    }

    internal void EndCall(int top, int nargs)
    {
        IntPtr l = MainState;
        if (PCall(l, nargs, 0, top + 1) != StatusOk) throw PopError(l, top);
        lua_settop(l, top);
    }

    internal T? EndCall<T>(int top, int nargs)
    {
        IntPtr l = MainState;
        if (PCall(l, nargs, 1, top + 1) != StatusOk) throw PopError(l, top);
        try
        {
            return lua_type(l, -1) <= TypeNil ? default : LuaMarshal.To<T>(this, l, -1);
        }
        catch (LuaConversionException e)
        {
            throw new LuaScriptException($"bad result from Lua function ({e.Message})");
        }
        finally
        {
            lua_settop(l, top);
        }
    }

    internal object?[] FinishCall(int top, int nargs)
    {
        IntPtr l = MainState;
        if (PCall(l, nargs, MultipleResults, top + 1) != StatusOk) throw PopError(l, top);
        int count = lua_gettop(l) - top - 1;
        var results = new object?[count];
        for (int i = 0; i < count; i++) results[i] = LuaMarshal.ToObject(this, l, top + 2 + i, typeof(object));
        lua_settop(l, top);
        return results;
    }

    internal T? GetField<T>(LuaTable table, string key)
    {
        IntPtr l = MainState;
        int top = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, _tracebackRef);
        lua_rawgeti(l, RegistryIndex, _getRef);
        table.PushSelf(l);
        PushString(l, key);
        if (PCall(l, 2, 1, top + 1) != StatusOk) throw PopError(l, top);
        T? value = ConvertLenient<T>(l, -1);
        lua_settop(l, top);
        return value;
    }

    internal void SetField(LuaTable table, string key, object? value)
    {
        IntPtr l = MainState;
        int top = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, _tracebackRef);
        lua_rawgeti(l, RegistryIndex, _setRef);
        table.PushSelf(l);
        PushString(l, key);
        LuaMarshal.PushObject(this, l, value);
        if (PCall(l, 3, 0, top + 1) != StatusOk) throw PopError(l, top);
        lua_settop(l, top);
    }

    internal Delegate DelegateFor(LuaFunction function, Type delegateType)
    {
        IntPtr l = MainState;
        function.PushSelf(l);
        try { return Delegates.Get(l, -1, delegateType); }
        finally { Pop(l, 1); }
    }

    private T? ConvertLenient<T>(IntPtr l, int index)
    {
        if (lua_type(l, index) <= TypeNil) return default;
        try { return (T?)LuaMarshal.ToObject(this, l, index, typeof(T)); }
        catch (LuaConversionException) { return default; }
    }

    // ---- helpers ------------------------------------------------------------------------------------------

    private static int LogLine(IntPtr l)
    {
        EngineLog.Message(LuaMarshal.ReadString(l, 1) ?? "");
        return 0;
    }

    private static void PushString(IntPtr l, string s) => LuaMarshal.PushString(l, s);

    private static int KernelField(IntPtr l, int kernelRef, string name)
    {
        lua_rawgeti(l, RegistryIndex, kernelRef);
        PushString(l, name);
        lua_rawget(l, -2);
        int reference = luaL_ref(l, RegistryIndex);
        Pop(l, 1);
        return reference;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);

    public void Dispose()
    {
        if (IsDisposed) return;
        Delegates.Clear();
        State.Dispose();
        IsDisposed = true;
        References.Clear();
        Proxies.Clear();
        _self.Free();
    }
}
