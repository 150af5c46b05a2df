using System.Reflection;

namespace Framework.Scripting;

/// <summary>
/// Public host types by full name, and every namespace prefix, across the loaded assemblies; rebuilt when an
/// assembly has been loaded since the last miss. Generic type definitions keep their arity suffix ("List`1").
/// </summary>
internal sealed class LuaTypeIndex
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly HashSet<string> _namespaces = new(StringComparer.Ordinal);
    private int _assemblyCount;

    // Func and Action reach sixteen parameters, with the result seventeen.
    private const int MaxArity = 17;

    public Type? FindType(string fullName)
    {
        if (_types.TryGetValue(fullName, out Type? type)) return type;
        return Refresh() && _types.TryGetValue(fullName, out type) ? type : null;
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
        foreach (Assembly assembly in assemblies)
        {
            if (assembly.IsDynamic) continue;
            Type[] exported;
            try { exported = assembly.GetExportedTypes(); }
            catch (Exception e) when (e is NotSupportedException or ReflectionTypeLoadException or FileNotFoundException) { continue; }
            foreach (Type t in exported)
            {
                if (t.IsNested || t.FullName is null) continue;
                _types.TryAdd(t.FullName, t);
                for (string? ns = t.Namespace; !string.IsNullOrEmpty(ns); ns = Parent(ns)) _namespaces.Add(ns);
            }
        }
        return true;
    }

    private static string? Parent(string ns)
    {
        int dot = ns.LastIndexOf('.');
        return dot < 0 ? null : ns[..dot];
    }
}
