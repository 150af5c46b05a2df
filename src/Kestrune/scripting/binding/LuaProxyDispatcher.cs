using System.Collections;
using System.Runtime.CompilerServices;
using static Framework.Scripting.LuaNative;

namespace Framework.Scripting;

/// <summary>
/// How host objects and types look from Lua, and the metamethods the native callbacks dispatch to by the binding
/// or method group id their closure carries. A host object is an 8-byte userdata (its handle and this VM's cookie,
/// so a block from another VM or library is never read as ours) with its type's metatable; a reference-free struct
/// is its negated binding id and the cookie followed by its bytes (<see cref="LuaInlineValue"/>); a type is a table whose
/// metatable holds the VM's marker and the binding id. Metamethods throw on misuse; the callbacks turn that into a Lua error.
/// </summary>
internal sealed unsafe class LuaProxyDispatcher
{
    private readonly LuaVm _vm;
    private readonly LuaBindingTable _bindings;
    private readonly IntPtr _marker;
    /// <summary>The arity of a callback whose argument count varies.</summary>
    public const int AnyArity = -1;

    private readonly int _cookie = Random.Shared.Next(1, int.MaxValue);
    private readonly ObjectRegistry _objects = new();
    private readonly LuaTypeIndex _typeIndex = new();
    private readonly int _userDataCacheRef;
    private readonly int _wrapRef;
    private readonly int _wrapMultiRef;
    private readonly int _indexRef;
    private readonly bool _trampoline;

    /// <param name="wrapRef">The kernel's wrapper maker that raises a callback's error from Lua (one result), by arity.</param>
    /// <param name="wrapMultiRef">The same for callbacks with several results.</param>
    /// <param name="indexRef">The kernel's <c>__index</c> maker: cached methods first, then the callback.</param>
    /// <param name="trampoline">Callbacks go through <see cref="LuaTrampoline"/>, which raises their errors natively, in place of the wrappers.</param>
    public LuaProxyDispatcher(LuaVm vm, LuaBindingTable bindings, IntPtr marker, int wrapRef, int wrapMultiRef, int indexRef, bool trampoline)
    {
        _trampoline = trampoline && LuaTrampoline.IsAvailable;
        _vm = vm;
        _bindings = bindings;
        _marker = marker;
        _wrapRef = wrapRef;
        _wrapMultiRef = wrapMultiRef;
        _indexRef = indexRef;
        _userDataCacheRef = NewWeakValueTable(vm.MainState);
    }

    /// <summary>Host objects currently represented by Lua userdata.</summary>
    public int LiveObjectCount => _objects.Count;

    /// <summary>Whether callbacks raise their errors through <see cref="LuaTrampoline"/> rather than Lua wrappers.</summary>
    public bool UsesTrampoline => _trampoline;

    // ---- host objects -------------------------------------------------------------------------------------

    public void PushUserData(IntPtr l, object o)
    {
        Type type = o.GetType();
        LuaTypeBinding binding = _bindings.For(type);
        if (binding.Inline is { } inline)
        {
            inline.Store(NewInlineBlock(l, binding, inline.Size), o);
            return;
        }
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

    /// <summary>Pushes a reference-free struct by value, without boxing it.</summary>
    public void PushValue<T>(IntPtr l, T value)
    {
        LuaTypeBinding binding = LuaBindingCache<T>.For(_bindings);
        Unsafe.WriteUnaligned(NewInlineBlock(l, binding, Unsafe.SizeOf<T>()), value);
    }

    private byte* NewInlineBlock(IntPtr l, LuaTypeBinding binding, int size)
    {
        int* block = (int*)lua_newuserdatauv(l, (nuint)(LuaInlineValue.HeaderSize + size), 0);
        block[0] = ~binding.Id;
        block[1] = _cookie;
        PushMetatable(l, binding);
        lua_setmetatable(l, -2);
        return (byte*)block + LuaInlineValue.HeaderSize;
    }

    public bool TryGetObject(IntPtr l, int index, out object? o)
    {
        o = null;
        int* block = OurBlock(l, index, out nuint length);
        if (block == null) return false;
        if (block[0] >= 0)
        {
            o = _objects.Get(block[0]);
            return true;
        }
        LuaInlineValue? inline = InlineOf(block, length);
        if (inline is null) return false;
        o = inline.Box((byte*)block + LuaInlineValue.HeaderSize);
        return true;
    }

    /// <summary>Reads a struct of exactly type T held by value, without boxing; false for anything else.</summary>
    public bool TryReadValue<T>(IntPtr l, int index, out T value)
    {
        int* block = OurBlock(l, index, out nuint length);
        if (block == null || block[0] != ~LuaBindingCache<T>.For(_bindings).Id || length != (nuint)(LuaInlineValue.HeaderSize + Unsafe.SizeOf<T>()))
        {
            value = default!;
            return false;
        }
        value = Unsafe.ReadUnaligned<T>((byte*)block + LuaInlineValue.HeaderSize);
        return true;
    }

    /// <summary>
    /// Writes a struct changed by a setter or method back into the userdata it was read from, so <c>v.x = 1</c> and a
    /// mutating method change the script's value as they change a boxed one.
    /// </summary>
    public void StoreBack(IntPtr l, int index, object box)
    {
        int* block = OurBlock(l, index, out nuint length);
        if (block == null || block[0] >= 0) return;
        if (InlineOf(block, length) is { } inline && _bindings.Binding(~block[0]).Type == box.GetType())
            inline.Store((byte*)block + LuaInlineValue.HeaderSize, box);
    }

    // Two reads, no type check: only userdata have an address here, and a light one has no length.
    private int* OurBlock(IntPtr l, int index, out nuint length)
    {
        length = 0;
        int* block = (int*)lua_touserdata(l, index);
        if (block == null) return null;
        length = lua_rawlen(l, index);
        return length >= LuaInlineValue.HeaderSize && block[1] == _cookie ? block : null;
    }

    private LuaInlineValue? InlineOf(int* block, nuint length)
    {
        int id = ~block[0];
        if (id >= _bindings.Count) return null;
        LuaInlineValue? inline = _bindings.Binding(id).Inline;
        return inline is not null && length == (nuint)(LuaInlineValue.HeaderSize + inline.Size) ? inline : null;
    }

    public bool TryGetProxyType(IntPtr l, int index, out Type? type)
    {
        type = null;
        if (lua_type(l, index) != TypeTable || lua_getmetatable(l, index) == 0) return false;
        lua_pushlightuserdata(l, _marker);
        bool found = lua_rawget(l, -2) == TypeNumber;
        if (found) type = _bindings.Binding((int)lua_tointegerx(l, -1, null)).Type;
        Pop(l, 2);
        return found;
    }

    public void Clear() => _objects.Clear();

    // ---- metatables and type tables -----------------------------------------------------------------------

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

        PushIndex(l, binding);
        SetField(l, mt, "__index");
        PushWrapped(l, LuaCallbacks.NewIndexObjectEntry, binding.Id, arity: 3);
        SetField(l, mt, "__newindex");
        if (binding.Inline is null)
        {
            PushClosure(l, LuaCallbacks.CollectObjectPointer, 0);
            SetField(l, mt, "__gc");
        }
        PushWrapped(l, LuaCallbacks.ObjectToStringEntry, 0, arity: 1);
        SetField(l, mt, "__tostring");
        PushWrapped(l, LuaCallbacks.ObjectEqualsEntry, 0, arity: 2);
        SetField(l, mt, "__eq");
        PushWrapped(l, LuaCallbacks.ObjectLengthEntry, 0, arity: 1);
        SetField(l, mt, "__len");
        LuaMarshal.PushString(l, LuaMarshal.TypeName(binding.Type));
        SetField(l, mt, "__name");
        lua_pushvalue(l, mt);
        binding.MetatableRef = luaL_ref(l, RegistryIndex);
    }

    /// <summary>Pushes the type's table (statics, nested types, constructor call).</summary>
    public void PushTypeTable(IntPtr l, Type type)
    {
        LuaTypeBinding binding = _bindings.For(type);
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
        PushWrapped(l, LuaCallbacks.IndexTypeEntry, binding.Id, arity: 2);
        SetField(l, mt, "__index");
        PushWrapped(l, LuaCallbacks.NewIndexTypeEntry, binding.Id, arity: 3);
        SetField(l, mt, "__newindex");
        PushWrapped(l, LuaCallbacks.ConstructEntry, binding.Id, arity: AnyArity);
        SetField(l, mt, "__call");
        LuaMarshal.PushString(l, "type " + LuaMarshal.TypeName(type));
        SetField(l, mt, "__name");
        lua_setmetatable(l, table);
        lua_pushvalue(l, table);
        binding.TypeTableRef = luaL_ref(l, RegistryIndex);
    }

    public void PushMethod(IntPtr l, LuaMethodGroup group)
    {
        if (group.HasOutputs && !_trampoline)
        {
            lua_rawgeti(l, RegistryIndex, _wrapMultiRef);
            PushClosure(l, LuaCallbacks.CallMethodEntry.Plain, group.Id);
            LuaProtected.CallOrThrow(l, 1, 1);
        }
        else
        {
            PushWrapped(l, LuaCallbacks.CallMethodEntry, group.Id, group.FixedArity);
        }
    }

    /// <summary>
    /// Pushes the callback so that its errors are raised: through the native trampoline where it is loaded, else
    /// wrapped by a Lua function (a known arity gets a wrapper without varargs).
    /// </summary>
    private void PushWrapped(IntPtr l, LuaCallback callback, int id, int arity)
    {
        if (_trampoline)
        {
            LuaTrampoline.PushBlock(l, callback, _marker, id);
            lua_pushcclosure(l, LuaTrampoline.Call, 1);
            return;
        }
        lua_rawgeti(l, RegistryIndex, _wrapRef);
        PushClosure(l, callback.Plain, id);
        lua_pushinteger(l, arity);
        LuaProtected.CallOrThrow(l, 2, 1);
    }

    /// <summary>Pushes the objects' <c>__index</c>: the binding's cached methods and constants first, then the callback.</summary>
    private void PushIndex(IntPtr l, LuaTypeBinding binding)
    {
        if (_trampoline)
        {
            LuaTrampoline.PushBlock(l, LuaCallbacks.IndexObjectEntry, _marker, binding.Id);
            lua_rawgeti(l, RegistryIndex, binding.MethodsRef);
            lua_pushcclosure(l, LuaTrampoline.Index, 2);
            return;
        }
        lua_rawgeti(l, RegistryIndex, _indexRef);
        lua_rawgeti(l, RegistryIndex, binding.MethodsRef);
        PushClosure(l, LuaCallbacks.IndexObjectEntry.Plain, binding.Id);
        LuaProtected.CallOrThrow(l, 2, 1);
    }

    private void PushClosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> callback, int id) =>
        LuaCallbacks.PushClosure(l, _marker, callback, id);

    // ---- metamethods (see LuaCallbacks) -------------------------------------------------------------------

    public int IndexObject(IntPtr l, int bindingId)
    {
        if (!TryGetObject(l, 1, out object? target) || target is null) throw new LuaBindingException("host object expected");
        LuaTypeBinding binding = _bindings.Binding(bindingId);
        if (binding.TryFind(l, 2, isStatic: false, out LuaMember? member))
        {
            if (member is null) { lua_pushnil(l); return 1; }
            member.Push(_vm, l, target);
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
        if (lua_type(l, 2) == TypeNumber && target is IList list)
        {
            int index = checked((int)LuaMarshal.ToInteger(l, 2));
            LuaMarshal.PushObject(_vm, l, index >= 0 && index < list.Count ? list[index] : null);
            return 1;
        }
        lua_pushnil(l);
        return 1;
    }

    public int NewIndexObject(IntPtr l, int bindingId)
    {
        if (!TryGetObject(l, 1, out object? target) || target is null) throw new LuaBindingException("host object expected");
        LuaTypeBinding binding = _bindings.Binding(bindingId);
        if (binding.TryFind(l, 2, isStatic: false, out LuaMember? found))
        {
            LuaMember member = found
                ?? throw new LuaBindingException($"{LuaMarshal.TypeName(binding.Type)} has no member '{LuaMarshal.ReadString(l, 2)}'");
            try { member.Set(_vm, l, target, 3); }
            catch (LuaConversionException e) { throw new LuaBindingException($"bad value for '{member.Name}' ({e.Message})"); }
            if (binding.Inline is not null) StoreBack(l, 1, target);
            return 0;
        }
        if (lua_type(l, 2) == TypeNumber && target is IList list)
        {
            int index = checked((int)LuaMarshal.ToInteger(l, 2));
            Type element = target.GetType().IsArray ? target.GetType().GetElementType()! : ListElement(target.GetType());
            list[index] = LuaMarshal.ToObject(_vm, l, 3, element);
            return 0;
        }
        throw new LuaBindingException($"{LuaMarshal.TypeName(binding.Type)} cannot be indexed by a {LuaMarshal.LuaTypeName(l, 2)}");
    }

    private static Type ListElement(Type t) =>
        t.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))?.GetGenericArguments()[0] ?? typeof(object);

    public int CollectObject(IntPtr l)
    {
        int* block = OurBlock(l, 1, out _);
        if (block != null && block[0] >= 0) _objects.RemoveUserData(block[0]);
        return 0;
    }

    public int ObjectToString(IntPtr l)
    {
        TryGetObject(l, 1, out object? o);
        LuaMarshal.PushString(l, o?.ToString() ?? "null");
        return 1;
    }

    public int ObjectEquals(IntPtr l)
    {
        bool equal = TryGetObject(l, 1, out object? a) && TryGetObject(l, 2, out object? b) && Equals(a, b);
        lua_pushboolean(l, equal ? 1 : 0);
        return 1;
    }

    public int ObjectLength(IntPtr l)
    {
        TryGetObject(l, 1, out object? o);
        if (o is not ICollection collection) throw new LuaBindingException($"attempt to get length of a {o?.GetType().Name} value");
        lua_pushinteger(l, collection.Count);
        return 1;
    }

    public int IndexType(IntPtr l, int bindingId)
    {
        LuaTypeBinding binding = _bindings.Binding(bindingId);
        if (!binding.TryFind(l, 2, isStatic: true, out LuaMember? member) || member is null) { lua_pushnil(l); return 1; }
        member.Push(_vm, l, null);
        if (member.IsConstant)
        {
            lua_pushvalue(l, 2);
            lua_pushvalue(l, -2);
            lua_rawset(l, 1);
        }
        return 1;
    }

    public int NewIndexType(IntPtr l, int bindingId)
    {
        LuaTypeBinding binding = _bindings.Binding(bindingId);
        LuaMember member = (binding.TryFind(l, 2, isStatic: true, out LuaMember? found) ? found : null)
            ?? throw new LuaBindingException($"{LuaMarshal.TypeName(binding.Type)} has no static member '{LuaMarshal.ReadString(l, 2)}'");
        try { member.Set(_vm, l, null, 3); }
        catch (LuaConversionException e) { throw new LuaBindingException($"bad value for '{member.Name}' ({e.Message})"); }
        return 0;
    }

    public int Construct(IntPtr l, int bindingId)
    {
        Type type = _bindings.Binding(bindingId).Type;
        return type.IsGenericTypeDefinition ? CloseGenericType(l, type) : _bindings.Binding(bindingId).Constructors.Invoke(_vm, l);
    }

    /// <summary>
    /// A generic type definition called with type tables answers the constructed type, so scripts write
    /// <c>CS.System.Collections.Generic.List(CS.System.Int32)()</c>.
    /// </summary>
    private int CloseGenericType(IntPtr l, Type definition)
    {
        Type[] parameters = definition.GetGenericArguments();
        string shape = definition.Name[..definition.Name.IndexOf('`')] + "<" + string.Join(", ", parameters.Select(p => p.Name)) + ">";
        int count = lua_gettop(l) - 1;
        if (count != parameters.Length)
            throw new LuaBindingException($"{shape} takes {parameters.Length} type argument(s), not {count}: call it with its types first, as in {definition.Name[..definition.Name.IndexOf('`')]}(CS.System.Int32)()");
        var arguments = new Type[count];
        for (int i = 0; i < count; i++)
        {
            if (!TryGetProxyType(l, i + 2, out Type? argument))
                throw new LuaBindingException($"bad argument #{i + 1} to '{shape}' (type table expected, got {LuaMarshal.LuaTypeName(l, i + 2)})");
            arguments[i] = argument!;
        }
        Type closed;
        try
        {
            closed = definition.MakeGenericType(arguments);
        }
        catch (ArgumentException e)
        {
            throw new LuaBindingException($"{shape} cannot take ({string.Join(", ", arguments.Select(a => a.Name))}): {e.Message}");
        }
        PushTypeTable(l, closed);
        return 1;
    }

    public int CallMethod(IntPtr l, int groupId) => _bindings.MethodGroup(groupId).Invoke(_vm, l);

    // ---- the CS namespace ---------------------------------------------------------------------------------

    /// <summary>A full name's type table, true for a namespace, nil otherwise.</summary>
    public int ResolveName(IntPtr l)
    {
        string name = LuaMarshal.ReadString(l, 1) ?? throw new LuaBindingException("type name expected");
        Type? type = _typeIndex.FindType(name);
        if (type is not null) PushTypeTable(l, type);
        else if (_typeIndex.IsNamespace(name)) lua_pushboolean(l, 1);
        // A generic definition answers to its bare name too ("List" for "List`1"), as scripts write it.
        else if (_typeIndex.FindGenericDefinition(name) is { } definition) PushTypeTable(l, definition);
        else lua_pushnil(l);
        return 1;
    }

    public int TypeOf(IntPtr l)
    {
        if (!TryGetProxyType(l, 1, out Type? type)) throw new LuaBindingException("bad argument #1 to 'typeof' (type table expected)");
        LuaMarshal.PushObject(_vm, l, type);
        return 1;
    }

    // ---- helpers ------------------------------------------------------------------------------------------

    /// <summary>Pops the value on top into the table at the absolute index, without metamethods.</summary>
    private static void SetField(IntPtr l, int table, string key)
    {
        LuaMarshal.PushString(l, key);
        lua_rotate(l, -2, 1);
        lua_rawset(l, table);
    }

    private static int NewWeakValueTable(IntPtr l)
    {
        NewTable(l);
        NewTable(l);
        int mt = lua_gettop(l);
        LuaMarshal.PushString(l, "v");
        SetField(l, mt, "__mode");
        lua_setmetatable(l, -2);
        return luaL_ref(l, RegistryIndex);
    }
}
