using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Kestrune.Platform.Diagnostics;
using static Framework.Scripting.LuaNative;

namespace Framework.Scripting;

/// <summary>
/// One Lua 5.4 VM and the bridge between it and the host: chunks, typed calls, globals by path, module
/// searchers and native modules, and the <c>CS</c> namespace through which scripts reach host types.
/// Main thread only; every host-to-Lua call is protected, so a script error becomes a <see cref="LuaScriptException"/>.
/// </summary>
public sealed unsafe class LuaVm : IDisposable
{
    private readonly GCHandle _self;
    private readonly IntPtr _marker;
    private readonly int _cookie;
    private readonly ObjectRegistry _objects = new();
    private readonly LuaTypeIndex _typeIndex = new();
    private readonly Dictionary<Type, LuaTypeBinding> _bindingsByType = [];
    private readonly List<LuaTypeBinding> _bindings = [];
    private readonly List<LuaMethodGroup> _methodGroups = [];
    private readonly List<LuaHostFunction> _hostFunctions = [];
    private readonly List<Delegate> _keptNatives = [];
    private readonly List<Type> _extensionTypes = [];
    private readonly HashSet<int> _heldFunctions = [];
    private readonly ConcurrentQueue<int> _releases = new();
    private readonly int _tracebackRef;
    private readonly int _userDataCacheRef;
    private readonly int _anchorsRef;
    private readonly int _kernelRef;
    private readonly int _wrapRef;
    private readonly int _wrapMultiRef;
    private readonly int _indexRef;
    private readonly int _getPathRef;
    private readonly int _getRef;
    private readonly int _setRef;

    public LuaVm()
    {
        State = new KeraLua.Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        MainState = State.Handle;
        _self = GCHandle.Alloc(this);
        _marker = GCHandle.ToIntPtr(_self);
        _cookie = Random.Shared.Next(1, int.MaxValue);
        Delegates = new LuaDelegateFactory(this);
        IntPtr l = MainState;

        lua_rawgeti(l, RegistryIndex, RegistryGlobals);
        PushString(l, "debug");
        lua_rawget(l, -2);
        PushString(l, "traceback");
        lua_rawget(l, -2);
        _tracebackRef = luaL_ref(l, RegistryIndex);
        lua_settop(l, 0);

        _userDataCacheRef = NewRegistryTable(l, "v");
        _anchorsRef = NewRegistryTable(l, null);

        LoadOrThrow(l, Encoding.UTF8.GetBytes(LuaKernel.Source), LuaKernel.ChunkName);
        PushHostClosure(l, LuaCallbacks.CallHostFunctionPointer, AddHostFunction(ResolveName));
        PushHostClosure(l, LuaCallbacks.CallHostFunctionPointer, AddHostFunction(TypeOf));
        PushHostClosure(l, LuaCallbacks.CallHostFunctionPointer, AddHostFunction(HeldFunctions));
        PushHostClosure(l, LuaCallbacks.CallHostFunctionPointer, AddHostFunction(LogLine));
        lua_pushlightuserdata(l, _marker);
        lua_rotate(l, -5, 1);
        if (PCall(l, 5, 1, 0) != StatusOk) throw new LuaScriptException(ErrorText(l, -1));
        _kernelRef = luaL_ref(l, RegistryIndex);
        _wrapRef = KernelField(l, "wrap");
        _wrapMultiRef = KernelField(l, "wrapmulti");
        _indexRef = KernelField(l, "index");
        _getPathRef = KernelField(l, "getpath");
        _getRef = KernelField(l, "get");
        _setRef = KernelField(l, "set");
    }

    /// <summary>The KeraLua view of the state, for native module openers written against KeraLua.</summary>
    public KeraLua.Lua State { get; }

    public IntPtr MainState { get; }

    public bool IsDisposed { get; private set; }

    internal LuaDelegateFactory Delegates { get; }

    /// <summary>How many Lua functions the host holds references to.</summary>
    public int HeldFunctionCount => _heldFunctions.Count;

    /// <summary>Host objects currently represented by Lua userdata.</summary>
    public int LiveObjectCount => _objects.Count;

    // ---- chunks and globals -------------------------------------------------------------------------------

    /// <summary>Runs the chunk and returns its results in their natural host form.</summary>
    public object?[] DoString(string chunk, string chunkName)
    {
        ThrowIfDisposed();
        DrainReleases();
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
        DrainReleases();
        lua_gc(MainState, GcCollect, 0);
    }

    public long MemoryBytes => IsDisposed ? 0 : lua_gc(MainState, GcCount, 0) * 1024L + lua_gc(MainState, GcCountBytes, 0);

    /// <summary>
    /// Makes the extension methods of a static class callable as methods of the types they extend
    /// (<c>obj:IsNull()</c>); a type's own members come first.
    /// </summary>
    public void AddExtensionMethods(Type staticClass)
    {
        if (!_extensionTypes.Contains(staticClass)) _extensionTypes.Add(staticClass);
    }

    internal MethodInfo[] FindExtensionMethods(Type type, string name) =>
        _extensionTypes
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Where(m => m.Name == name && m.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false)
                && !m.ContainsGenericParameters && m.GetParameters()[0].ParameterType.IsAssignableFrom(type))
            .ToArray();

    // ---- modules ------------------------------------------------------------------------------------------

    /// <summary>Makes <c>require(name)</c> call the native opener (KeraLua form), before any searcher.</summary>
    public void PreloadNative(string name, KeraLua.LuaFunction opener)
    {
        ThrowIfDisposed();
        _keptNatives.Add(opener);
        IntPtr l = MainState;
        int top = lua_gettop(l);
        KernelCall(l, "preload");
        PushString(l, name);
        State.PushCFunction(opener);
        if (PCall(l, 2, 0, 0) != StatusOk) throw PopError(l, top);
    }

    /// <summary>Makes <c>require(name)</c> run the given Lua text as the module.</summary>
    public void PreloadSource(string name, string source)
    {
        ThrowIfDisposed();
        IntPtr l = MainState;
        int top = lua_gettop(l);
        KernelCall(l, "preloadsource");
        PushString(l, name);
        PushString(l, source);
        if (PCall(l, 2, 0, 0) != StatusOk) throw PopError(l, top);
    }

    /// <summary>
    /// Adds a module searcher consulted by <c>require</c> after the preloaded modules and before Lua's own file
    /// searchers. <paramref name="find"/> gives the module's text or null; <paramref name="explain"/>, when given,
    /// says where it looked (it becomes part of the "module not found" error).
    /// </summary>
    public void AddSearcher(Func<string, byte[]?> find, Func<string, string>? explain = null)
    {
        ThrowIfDisposed();
        IntPtr l = MainState;
        int top = lua_gettop(l);
        KernelCall(l, "addsearcher");
        PushHostClosure(l, LuaCallbacks.CallHostFunctionPointer, AddHostFunction((vm, s) => vm.Search(s, find, explain)));
        if (PCall(l, 1, 0, 0) != StatusOk) throw PopError(l, top);
    }

    private int Search(IntPtr l, Func<string, byte[]?> find, Func<string, string>? explain)
    {
        string name = LuaMarshal.ReadString(l, 1) ?? throw new LuaBindingException("module name expected");
        byte[]? bytes = find(name);
        if (bytes is null)
        {
            if (explain is null) lua_pushnil(l);
            else PushString(l, explain(name));
            return 1;
        }
        string chunkName = "@" + name.Replace('.', '/') + (name.EndsWith(".lua", StringComparison.Ordinal) ? "" : ".lua");
        if (Load(l, bytes, chunkName) != StatusOk)
            throw new LuaBindingException($"error loading module '{name}':\n\t{ErrorText(l, -1)}");
        PushString(l, name);
        return 2;
    }

    // ---- calls from the host ------------------------------------------------------------------------------

    internal int BeginCall(int reference)
    {
        DrainReleases();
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

    // ---- references ---------------------------------------------------------------------------------------

    internal int RefValue(IntPtr l, int index)
    {
        lua_pushvalue(l, index);
        return luaL_ref(l, RegistryIndex);
    }

    internal void TrackFunction(int reference) => _heldFunctions.Add(reference);

    internal void Release(int reference)
    {
        if (IsDisposed) return;
        _heldFunctions.Remove(reference);
        luaL_unref(MainState, RegistryIndex, reference);
    }

    internal void QueueRelease(int reference)
    {
        if (!IsDisposed) _releases.Enqueue(reference);
    }

    private void DrainReleases()
    {
        while (_releases.TryDequeue(out int reference)) Release(reference);
    }

    // ---- userdata -----------------------------------------------------------------------------------------

    internal void PushUserData(IntPtr l, object o)
    {
        Type type = o.GetType();
        bool shared = !type.IsValueType;
        int handle;
        if (shared && _objects.TryGetHandle(o, out handle))
        {
            lua_rawgeti(l, RegistryIndex, _userDataCacheRef);
            if (lua_rawgeti(l, -1, handle) == TypeUserData)
            {
                lua_rotate(l, -2, 1);
                Pop(l, 1);
                return;
            }
            Pop(l, 2);
        }
        else
        {
            handle = _objects.Add(o, shared);
        }
        LuaTypeBinding binding = BindingFor(type);
        int* block = (int*)lua_newuserdatauv(l, 8, 0);
        block[0] = handle;
        block[1] = _cookie;
        _objects.AddUserData(handle);
        PushMetatable(l, binding);
        lua_setmetatable(l, -2);
        if (shared)
        {
            lua_rawgeti(l, RegistryIndex, _userDataCacheRef);
            lua_pushvalue(l, -2);
            lua_rawseti(l, -2, handle);
            Pop(l, 1);
        }
    }

    internal bool TryGetObject(IntPtr l, int index, out object? o)
    {
        o = null;
        if (lua_type(l, index) != TypeUserData || lua_rawlen(l, index) != 8) return false;
        int* block = (int*)lua_touserdata(l, index);
        if (block[1] != _cookie) return false;
        o = _objects.Get(block[0]);
        return true;
    }

    internal bool TryGetProxyType(IntPtr l, int index, out Type? type)
    {
        type = null;
        if (lua_type(l, index) != TypeTable || lua_getmetatable(l, index) == 0) return false;
        lua_pushlightuserdata(l, _marker);
        bool found = lua_rawget(l, -2) == TypeNumber;
        if (found) type = _bindings[(int)lua_tointegerx(l, -1, null)].Type;
        Pop(l, 2);
        return found;
    }

    internal void AnchorKey(IntPtr l, int keyIndex)
    {
        keyIndex = lua_absindex(l, keyIndex);
        lua_rawgeti(l, RegistryIndex, _anchorsRef);
        lua_pushvalue(l, keyIndex);
        lua_pushboolean(l, 1);
        lua_rawset(l, -3);
        Pop(l, 1);
    }

    // ---- type tables and metatables -----------------------------------------------------------------------

    private LuaTypeBinding BindingFor(Type type)
    {
        if (_bindingsByType.TryGetValue(type, out LuaTypeBinding? binding)) return binding;
        binding = new LuaTypeBinding(this, _bindings.Count, type);
        _bindings.Add(binding);
        _bindingsByType.Add(type, binding);
        return binding;
    }

    internal LuaMethodGroup NewMethodGroup(Type owner, string name, IEnumerable<MethodBase> methods, bool takesSelf, bool isConstructor)
    {
        var group = new LuaMethodGroup(_methodGroups.Count, owner, name, methods, takesSelf) { IsConstructor = isConstructor };
        _methodGroups.Add(group);
        return group;
    }

    private void PushMetatable(IntPtr l, LuaTypeBinding binding)
    {
        if (binding.MetatableRef != NoRef)
        {
            lua_rawgeti(l, RegistryIndex, binding.MetatableRef);
            return;
        }
        NewTable(l);
        int mt = lua_gettop(l);
        NewTable(l);
        binding.MethodsRef = luaL_ref(l, RegistryIndex);

        lua_rawgeti(l, RegistryIndex, _indexRef);
        lua_rawgeti(l, RegistryIndex, binding.MethodsRef);
        PushHostClosure(l, LuaCallbacks.IndexObjectPointer, binding.Id);
        CallOrThrow(l, 2, 1);
        SetField(l, mt, "__index");
        PushWrapped(l, LuaCallbacks.NewIndexObjectPointer, binding.Id, multi: false);
        SetField(l, mt, "__newindex");
        PushHostClosure(l, LuaCallbacks.CollectObjectPointer, 0);
        SetField(l, mt, "__gc");
        PushWrapped(l, LuaCallbacks.ObjectToStringPointer, 0, multi: false);
        SetField(l, mt, "__tostring");
        PushWrapped(l, LuaCallbacks.ObjectEqualsPointer, 0, multi: false);
        SetField(l, mt, "__eq");
        PushWrapped(l, LuaCallbacks.ObjectLengthPointer, 0, multi: false);
        SetField(l, mt, "__len");
        PushString(l, LuaMarshal.TypeName(binding.Type));
        SetField(l, mt, "__name");
        lua_pushvalue(l, mt);
        binding.MetatableRef = luaL_ref(l, RegistryIndex);
    }

    /// <summary>Pushes the type's table (statics, nested types, constructor call).</summary>
    internal void PushTypeTable(IntPtr l, Type type)
    {
        LuaTypeBinding binding = BindingFor(type);
        if (binding.TypeTableRef != NoRef)
        {
            lua_rawgeti(l, RegistryIndex, binding.TypeTableRef);
            return;
        }
        NewTable(l);
        int table = lua_gettop(l);
        NewTable(l);
        int mt = table + 1;
        lua_pushlightuserdata(l, _marker);
        lua_pushinteger(l, binding.Id);
        lua_rawset(l, mt);
        PushWrapped(l, LuaCallbacks.IndexTypePointer, binding.Id, multi: false);
        SetField(l, mt, "__index");
        PushWrapped(l, LuaCallbacks.NewIndexTypePointer, binding.Id, multi: false);
        SetField(l, mt, "__newindex");
        PushWrapped(l, LuaCallbacks.ConstructPointer, binding.Id, multi: false);
        SetField(l, mt, "__call");
        PushString(l, "type " + LuaMarshal.TypeName(type));
        SetField(l, mt, "__name");
        lua_setmetatable(l, table);
        lua_pushvalue(l, table);
        binding.TypeTableRef = luaL_ref(l, RegistryIndex);
    }

    internal void PushMethod(IntPtr l, LuaMethodGroup group) =>
        PushWrapped(l, LuaCallbacks.CallMethodPointer, group.Id, multi: group.HasOutputs);

    private void PushWrapped(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> callback, int id, bool multi)
    {
        lua_rawgeti(l, RegistryIndex, multi ? _wrapMultiRef : _wrapRef);
        PushHostClosure(l, callback, id);
        CallOrThrow(l, 1, 1);
    }

    private void PushHostClosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> callback, int id)
    {
        lua_pushlightuserdata(l, _marker);
        lua_pushinteger(l, id);
        lua_pushcclosure(l, callback, 2);
    }

    private int AddHostFunction(LuaHostFunction function)
    {
        _hostFunctions.Add(function);
        return _hostFunctions.Count - 1;
    }

    // ---- callbacks from Lua (see LuaCallbacks) ------------------------------------------------------------

    internal int IndexObject(IntPtr l, int bindingId)
    {
        if (!TryGetObject(l, 1, out object? target) || target is null) throw new LuaBindingException("host object expected");
        LuaTypeBinding binding = _bindings[bindingId];
        int keyType = lua_type(l, 2);
        if (keyType == TypeString)
        {
            LuaMember? member = binding.Find(l, 2, isStatic: false);
            if (member is null) { lua_pushnil(l); return 1; }
            member.Push(this, l, target);
            if (member.IsConstant)
            {
                lua_rawgeti(l, RegistryIndex, binding.MethodsRef);
                lua_pushvalue(l, 2);
                lua_pushvalue(l, -3);
                lua_rawset(l, -3);
                Pop(l, 1);
            }
            return 1;
        }
        if (keyType == TypeNumber && target is IList list)
        {
            int index = checked((int)LuaMarshal.ToInteger(l, 2));
            LuaMarshal.PushObject(this, l, index >= 0 && index < list.Count ? list[index] : null);
            return 1;
        }
        lua_pushnil(l);
        return 1;
    }

    internal int NewIndexObject(IntPtr l, int bindingId)
    {
        if (!TryGetObject(l, 1, out object? target) || target is null) throw new LuaBindingException("host object expected");
        LuaTypeBinding binding = _bindings[bindingId];
        if (lua_type(l, 2) == TypeString)
        {
            LuaMember member = binding.Find(l, 2, isStatic: false)
                ?? throw new LuaBindingException($"{LuaMarshal.TypeName(binding.Type)} has no member '{LuaMarshal.ReadString(l, 2)}'");
            try { member.Set(this, l, target, 3); }
            catch (LuaConversionException e) { throw new LuaBindingException($"bad value for '{member.Name}' ({e.Message})"); }
            return 0;
        }
        if (lua_type(l, 2) == TypeNumber && target is IList list)
        {
            int index = checked((int)LuaMarshal.ToInteger(l, 2));
            Type element = target.GetType().IsArray ? target.GetType().GetElementType()! : ListElement(target.GetType());
            list[index] = LuaMarshal.ToObject(this, l, 3, element);
            return 0;
        }
        throw new LuaBindingException($"{LuaMarshal.TypeName(binding.Type)} cannot be indexed by a {LuaMarshal.LuaTypeName(l, 2)}");
    }

    private static Type ListElement(Type t) =>
        t.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))?.GetGenericArguments()[0] ?? typeof(object);

    internal int CollectObject(IntPtr l)
    {
        if (lua_type(l, 1) != TypeUserData || lua_rawlen(l, 1) != 8) return 0;
        int* block = (int*)lua_touserdata(l, 1);
        if (block[1] == _cookie) _objects.RemoveUserData(block[0]);
        return 0;
    }

    internal int ObjectToString(IntPtr l)
    {
        TryGetObject(l, 1, out object? o);
        PushString(l, o?.ToString() ?? "null");
        return 1;
    }

    internal int ObjectEquals(IntPtr l)
    {
        bool equal = TryGetObject(l, 1, out object? a) && TryGetObject(l, 2, out object? b) && Equals(a, b);
        lua_pushboolean(l, equal ? 1 : 0);
        return 1;
    }

    internal int ObjectLength(IntPtr l)
    {
        TryGetObject(l, 1, out object? o);
        if (o is not ICollection collection) throw new LuaBindingException($"attempt to get length of a {o?.GetType().Name} value");
        lua_pushinteger(l, collection.Count);
        return 1;
    }

    internal int IndexType(IntPtr l, int bindingId)
    {
        LuaTypeBinding binding = _bindings[bindingId];
        if (lua_type(l, 2) != TypeString) { lua_pushnil(l); return 1; }
        LuaMember? member = binding.Find(l, 2, isStatic: true);
        if (member is null) { lua_pushnil(l); return 1; }
        member.Push(this, l, null);
        if (member.IsConstant)
        {
            lua_pushvalue(l, 2);
            lua_pushvalue(l, -2);
            lua_rawset(l, 1);
        }
        return 1;
    }

    internal int NewIndexType(IntPtr l, int bindingId)
    {
        LuaTypeBinding binding = _bindings[bindingId];
        LuaMember member = (lua_type(l, 2) == TypeString ? binding.Find(l, 2, isStatic: true) : null)
            ?? throw new LuaBindingException($"{LuaMarshal.TypeName(binding.Type)} has no static member '{LuaMarshal.ReadString(l, 2)}'");
        try { member.Set(this, l, null, 3); }
        catch (LuaConversionException e) { throw new LuaBindingException($"bad value for '{member.Name}' ({e.Message})"); }
        return 0;
    }

    internal int Construct(IntPtr l, int bindingId) => _bindings[bindingId].Constructors.Invoke(this, l);

    internal int CallMethod(IntPtr l, int groupId) => _methodGroups[groupId].Invoke(this, l);

    internal int CallHostFunction(IntPtr l, int functionId) => _hostFunctions[functionId](this, l);

    private int ResolveName(LuaVm vm, IntPtr l)
    {
        string name = LuaMarshal.ReadString(l, 1) ?? throw new LuaBindingException("type name expected");
        Type? type = _typeIndex.FindType(name);
        if (type is not null) PushTypeTable(l, type);
        else if (_typeIndex.IsNamespace(name)) lua_pushboolean(l, 1);
        else lua_pushnil(l);
        return 1;
    }

    private int TypeOf(LuaVm vm, IntPtr l)
    {
        if (!TryGetProxyType(l, 1, out Type? type)) throw new LuaBindingException("bad argument #1 to 'typeof' (type table expected)");
        LuaMarshal.PushObject(this, l, type);
        return 1;
    }

    private int HeldFunctions(LuaVm vm, IntPtr l)
    {
        lua_createtable(l, _heldFunctions.Count, 0);
        int i = 0;
        foreach (int reference in _heldFunctions.Order())
        {
            lua_rawgeti(l, RegistryIndex, reference);
            lua_rawseti(l, -2, ++i);
        }
        return 1;
    }

    private int LogLine(LuaVm vm, IntPtr l)
    {
        EngineLog.Message(LuaMarshal.ReadString(l, 1) ?? "");
        return 0;
    }

    // ---- helpers ------------------------------------------------------------------------------------------

    internal static string DescribeError(Exception e) => e switch
    {
        LuaBindingException or LuaScriptException => e.Message,
        LuaConversionException c => $"bad argument #{c.StackIndex} ({c.Message})",
        TargetInvocationException { InnerException: { } inner } => DescribeError(inner),
        _ => $"{e.GetType().FullName}: {e.Message}",
    };

    private static void PushString(IntPtr l, string s) => LuaMarshal.PushString(l, s);

    private static void SetField(IntPtr l, int table, string key)
    {
        PushString(l, key);
        lua_rotate(l, -2, 1);
        lua_rawset(l, table);
    }

    private static int NewRegistryTable(IntPtr l, string? weakMode)
    {
        NewTable(l);
        if (weakMode is not null)
        {
            NewTable(l);
            int mt = lua_gettop(l);
            PushString(l, weakMode);
            SetField(l, mt, "__mode");
            lua_setmetatable(l, -2);
        }
        return luaL_ref(l, RegistryIndex);
    }

    private int KernelField(IntPtr l, string name)
    {
        lua_rawgeti(l, RegistryIndex, _kernelRef);
        PushString(l, name);
        lua_rawget(l, -2);
        int reference = luaL_ref(l, RegistryIndex);
        Pop(l, 1);
        return reference;
    }

    private void KernelCall(IntPtr l, string name)
    {
        lua_rawgeti(l, RegistryIndex, _kernelRef);
        PushString(l, name);
        lua_rawget(l, -2);
        lua_rotate(l, -2, 1);
        Pop(l, 1);
    }

    private static void CallOrThrow(IntPtr l, int nargs, int nresults)
    {
        if (PCall(l, nargs, nresults, 0) != StatusOk)
        {
            string message = ErrorText(l, -1);
            Pop(l, 1);
            throw new LuaScriptException(message);
        }
    }

    private static int Load(IntPtr l, ReadOnlySpan<byte> chunk, string chunkName)
    {
        byte[] name = Encoding.UTF8.GetBytes(chunkName + "\0");
        ReadOnlySpan<byte> textOnly = "t\0"u8;
        fixed (byte* c = chunk)
        fixed (byte* n = name)
        fixed (byte* m = textOnly)
            return luaL_loadbufferx(l, c, (nuint)chunk.Length, n, m);
    }

    private static void LoadOrThrow(IntPtr l, ReadOnlySpan<byte> chunk, string chunkName)
    {
        if (Load(l, chunk, chunkName) != StatusOk) throw new LuaScriptException(ErrorText(l, -1));
    }

    private static LuaScriptException PopError(IntPtr l, int top)
    {
        string message = ErrorText(l, -1);
        lua_settop(l, top);
        return new LuaScriptException(message);
    }

    private static string ErrorText(IntPtr l, int index) =>
        LuaMarshal.ReadString(l, index) ?? $"(error object is a {LuaMarshal.LuaTypeName(l, index)} value)";

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);

    public void Dispose()
    {
        if (IsDisposed) return;
        Delegates.Clear();
        State.Dispose();
        IsDisposed = true;
        _heldFunctions.Clear();
        _objects.Clear();
        _self.Free();
    }
}
