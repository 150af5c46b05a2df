using System.Reflection;
using static Framework.Scripting.LuaNative;

namespace Framework.Scripting;

/// <summary>
/// What Lua sees of one host type: its instance members (through the metatable of its objects) and its statics,
/// nested types and constructors (through its type table). Members resolve on first use. Lookups by a short
/// Lua string key go by the string's address, which stays valid because the VM anchors every key it caches.
/// </summary>
internal sealed class LuaTypeBinding
{
    private const int ShortStringLength = 40;
    private const BindingFlags Instance = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags Static = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private readonly LuaBindingTable _table;
    private readonly Dictionary<IntPtr, LuaMember?> _instanceByKey = [];
    private readonly Dictionary<IntPtr, LuaMember?> _staticByKey = [];
    private readonly Dictionary<string, LuaMember?> _instanceByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LuaMember?> _staticByName = new(StringComparer.Ordinal);
    private LuaMethodGroup? _constructors;

    public LuaTypeBinding(LuaBindingTable table, int id, Type type)
    {
        _table = table;
        Id = id;
        Type = type;
        Inline = LuaInlineValue.For(type);
    }

    public int Id { get; }

    public Type Type { get; }

    /// <summary>How values of a reference-free struct type live inside their userdata; null for other types.</summary>
    public LuaInlineValue? Inline { get; }

    public int MetatableRef { get; set; } = NoRef;

    public int MethodsRef { get; set; } = NoRef;

    public int TypeTableRef { get; set; } = NoRef;

    /// <summary>
    /// The member a string key names (null when there is none); false when the key is not a string. A cached key is
    /// known by its address alone: no other value can sit at the address of a string the VM keeps anchored.
    /// </summary>
    public bool TryFind(IntPtr l, int keyIndex, bool isStatic, out LuaMember? member)
    {
        IntPtr key = lua_topointer(l, keyIndex);
        Dictionary<IntPtr, LuaMember?> byKey = isStatic ? _staticByKey : _instanceByKey;
        if (byKey.TryGetValue(key, out member)) return true;
        if (lua_type(l, keyIndex) != TypeString) return false;
        string name = LuaMarshal.ReadString(l, keyIndex)!;
        member = FindByName(name, isStatic);
        if (lua_rawlen(l, keyIndex) <= ShortStringLength)
        {
            _table.AnchorKey(l, keyIndex);
            byKey[key] = member;
        }
        return true;
    }

    public LuaMember? FindByName(string name, bool isStatic)
    {
        Dictionary<string, LuaMember?> byName = isStatic ? _staticByName : _instanceByName;
        if (!byName.TryGetValue(name, out LuaMember? member))
        {
            member = Resolve(name, isStatic);
            byName[name] = member;
        }
        return member;
    }

    public LuaMethodGroup Constructors
    {
        get
        {
            if (_constructors is null)
            {
                IEnumerable<MethodBase> constructors = Type.GetConstructors(Instance);
                if (Type.IsValueType && !Type.GetConstructors(Instance).Any(c => c.GetParameters().Length == 0))
                    constructors = constructors.Append(DefaultValueFactory.MakeFor(Type));
                _constructors = _table.NewMethodGroup(Type, "new", constructors, takesSelf: true, isConstructor: true);
            }
            return _constructors;
        }
    }

    private LuaMember? Resolve(string name, bool isStatic)
    {
        BindingFlags flags = isStatic ? Static : Instance;
        MemberInfo[] members = Type.GetMember(name, MemberTypes.All, flags);
        if (!isStatic && Type.IsInterface)
            members = [.. members, .. Type.GetInterfaces().SelectMany(i => i.GetMember(name, MemberTypes.All, flags))];
        if (members.Length == 0)
        {
            MethodInfo[] extensions = isStatic ? [] : _table.FindExtensionMethods(Type, name);
            return extensions.Length == 0 ? null : new LuaMethodMember(_table.NewMethodGroup(Type, name, extensions, takesSelf: false, isConstructor: false));
        }

        MethodBase[] methods = members.OfType<MethodInfo>().Cast<MethodBase>().ToArray();
        if (methods.Length > 0) return new LuaMethodMember(_table.NewMethodGroup(Type, name, methods, takesSelf: !isStatic, isConstructor: false));

        PropertyInfo? property = MostDerived(members.OfType<PropertyInfo>().Where(p => p.GetIndexParameters().Length == 0));
        if (property is not null) return LuaAccessorMember.ForProperty(property, isStatic);

        FieldInfo? field = MostDerived(members.OfType<FieldInfo>());
        if (field is not null) return LuaAccessorMember.ForField(field, isStatic);

        EventInfo? ev = MostDerived(members.OfType<EventInfo>());
        if (ev is not null) return new LuaEventMember(ev);

        Type? nested = members.OfType<Type>().FirstOrDefault();
        return nested is not null && isStatic ? new LuaNestedTypeMember(nested) : null;
    }

    private static T? MostDerived<T>(IEnumerable<T> members) where T : MemberInfo =>
        members.OrderByDescending(m => Depth(m.DeclaringType)).FirstOrDefault();

    private static int Depth(Type? t)
    {
        int depth = 0;
        for (; t is not null; t = t.BaseType) depth++;
        return depth;
    }
}
