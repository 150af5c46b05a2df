using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrune.Platform.Content;

/// <summary>
/// Finds a class by the name content stores for it (full name, or simple name when no namespace is
/// given) across the loaded assemblies, among the classes a filter accepts. Misses are not cached:
/// an assembly loaded later may still bring the type.
/// </summary>
internal sealed class NamedTypeLookup(Func<Type, bool> accepts)
{
    private readonly ConcurrentDictionary<string, Type> _cache = new(StringComparer.Ordinal);

    public Type? Find(string name)
    {
        if (_cache.TryGetValue(name, out var known)) return known;
        var found = Search(name);
        if (found is not null) _cache[name] = found;
        return found;
    }

    private Type? Search(string name)
    {
        Type? bySimpleName = null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            var exact = assembly.GetType(name, throwOnError: false);
            if (exact is not null && accepts(exact)) return exact;
            if (bySimpleName is not null || name.Contains('.')) continue;
            bySimpleName = TypesOf(assembly).FirstOrDefault(t => t.Name == name && accepts(t));
        }
        return bySimpleName;
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>().ToArray();
        }
    }
}
