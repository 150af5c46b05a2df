using System.Reflection;
using System.Runtime.CompilerServices;
using static Framework.Scripting.LuaNative;

namespace Framework.Scripting;

/// <summary>
/// The type bindings and method groups of one VM by id (the id a callback closure carries), the static classes
/// whose extension methods bindings consult, and the table that anchors the Lua strings bindings cache by address.
/// </summary>
internal sealed class LuaBindingTable
{
    private readonly Dictionary<Type, LuaTypeBinding> _byType = [];
    private readonly List<LuaTypeBinding> _bindings = [];
    private readonly List<LuaMethodGroup> _methodGroups = [];
    private readonly List<Type> _extensionTypes = [];
    private readonly int _anchorsRef;

    public LuaBindingTable(IntPtr l)
    {
        NewTable(l);
        _anchorsRef = luaL_ref(l, RegistryIndex);
    }

    public int Count => _bindings.Count;

    public LuaTypeBinding Binding(int id) => _bindings[id];

    public LuaMethodGroup MethodGroup(int id) => _methodGroups[id];

    public LuaTypeBinding For(Type type)
    {
        if (_byType.TryGetValue(type, out LuaTypeBinding? binding)) return binding;
        binding = new LuaTypeBinding(this, _bindings.Count, type);
        _bindings.Add(binding);
        _byType.Add(type, binding);
        return binding;
    }

    public LuaMethodGroup NewMethodGroup(Type owner, string name, IEnumerable<MethodBase> methods, bool takesSelf, bool isConstructor)
    {
        var group = new LuaMethodGroup(_methodGroups.Count, owner, name, methods, takesSelf) { IsConstructor = isConstructor };
        _methodGroups.Add(group);
        return group;
    }

    public void AddExtensionMethods(Type staticClass)
    {
        if (!_extensionTypes.Contains(staticClass)) _extensionTypes.Add(staticClass);
    }

    public MethodInfo[] FindExtensionMethods(Type type, string name) =>
        _extensionTypes
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Where(m => m.Name == name && m.IsDefined(typeof(ExtensionAttribute), false)
                && !m.ContainsGenericParameters && m.GetParameters()[0].ParameterType.IsAssignableFrom(type))
            .ToArray();

    /// <summary>Keeps the Lua value at the index alive for the VM's lifetime, so its address stays a valid cache key.</summary>
    public void AnchorKey(IntPtr l, int keyIndex)
    {
        keyIndex = lua_absindex(l, keyIndex);
        lua_rawgeti(l, RegistryIndex, _anchorsRef);
        lua_pushvalue(l, keyIndex);
        lua_pushboolean(l, 1);
        lua_rawset(l, -3);
        Pop(l, 1);
    }
}
