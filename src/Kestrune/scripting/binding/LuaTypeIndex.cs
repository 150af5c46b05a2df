using System.Reflection;
using System.Reflection.Metadata;

namespace Framework.Scripting;

/// <summary>
/// Public host types by full name, and every namespace prefix, across the loaded assemblies; an assembly loaded
/// since the last miss is added at the next one. Generic type definitions keep their arity suffix ("List`1").
/// </summary>
/// <remarks>
/// The names come from each assembly's metadata tables, not from reflection: listing the exported types of the
/// core library alone creates thousands of type objects, and the index is built at every boot. A type object
/// is made when a script first names it.
/// </remarks>
internal sealed class LuaTypeIndex
{
    // Each public top-level type name, with the first loaded assembly that defines it.
    private readonly Dictionary<string, Assembly> _owners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly HashSet<string> _namespaces = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _indexed = [];
    private int _assemblyCount;

    // Func and Action reach sixteen parameters, with the result seventeen.
    private const int MaxArity = 17;

    public Type? FindType(string fullName)
    {
        if (_types.TryGetValue(fullName, out Type? type)) return type;
        if (!_owners.TryGetValue(fullName, out Assembly? owner) && !(Refresh() && _owners.TryGetValue(fullName, out owner))) return null;
        type = Load(owner, fullName);
        if (type is not null) _types[fullName] = type;
        return type;
    }

    /// <summary>The generic definition "name`N" of the fewest type parameters, or none.</summary>
    public Type? FindGenericDefinition(string fullName)
    {
        if (fullName.Contains('`')) return null;
        for (int arity = 1; arity <= MaxArity; arity++)
            if (FindType(fullName + "`" + arity.ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } definition) return definition;
        return null;
    }

    public bool IsNamespace(string name) => _namespaces.Contains(name) || (Refresh() && _namespaces.Contains(name));

    private bool Refresh()
    {
        Assembly[] assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (assemblies.Length == _assemblyCount) return false;
        _assemblyCount = assemblies.Length;
        bool added = false;
        foreach (Assembly assembly in assemblies)
        {
            if (assembly.IsDynamic || !_indexed.Add(assembly)) continue;
            added = true;
            if (!TryIndexMetadata(assembly)) IndexByReflection(assembly);
        }
        return added;
    }

    private unsafe bool TryIndexMetadata(Assembly assembly)
    {
        if (!assembly.TryGetRawMetadata(out byte* blob, out int length)) return false;
        var reader = new MetadataReader(blob, length);
        foreach (TypeDefinitionHandle handle in reader.TypeDefinitions)
        {
            TypeDefinition definition = reader.GetTypeDefinition(handle);
            // Public at the top level: what the assembly exports, nested types aside.
            if ((definition.Attributes & TypeAttributes.VisibilityMask) != TypeAttributes.Public) continue;
            string ns = reader.GetString(definition.Namespace);
            string name = reader.GetString(definition.Name);
            Add(ns.Length == 0 ? name : ns + "." + name, ns, assembly);
        }
        return true;
    }

    private void IndexByReflection(Assembly assembly)
    {
        Type[] exported;
        try { exported = assembly.GetExportedTypes(); }
        catch (Exception e) when (e is NotSupportedException or ReflectionTypeLoadException or FileNotFoundException) { return; }
        foreach (Type t in exported)
        {
            if (t.IsNested || t.FullName is null) continue;
            Add(t.FullName, t.Namespace, assembly);
            _types.TryAdd(t.FullName, t);
        }
    }

    private void Add(string fullName, string? ns, Assembly assembly)
    {
        if (!_owners.TryAdd(fullName, assembly)) return;
        for (; !string.IsNullOrEmpty(ns); ns = Parent(ns))
            if (!_namespaces.Add(ns)) break;
    }

    /// <summary>The type object, or none when the assembly cannot load it (a dependency missing).</summary>
    private static Type? Load(Assembly owner, string fullName)
    {
        try
        {
            return owner.GetType(fullName, throwOnError: false) is { IsPublic: true } type && type.FullName == fullName ? type : null;
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or TypeLoadException or ArgumentException)
        {
            return null;
        }
    }

    private static string? Parent(string ns)
    {
        int dot = ns.LastIndexOf('.');
        return dot < 0 ? null : ns[..dot];
    }
}
