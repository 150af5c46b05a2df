using System.Collections.Concurrent;

namespace Kestrune.Platform.Content;

/// <summary>Finds data-asset classes by the names stored in data assets, across the loaded assemblies.</summary>
internal static class DataAssetTypes
{
    private static readonly ConcurrentDictionary<string, Type> Cache = new(StringComparer.Ordinal);

    // Misses are not cached: an assembly loaded later may still bring the type.
    public static Type? Find(string name)
    {
        if (Cache.TryGetValue(name, out var known)) return known;
        var found = Search(name);
        if (found is not null) Cache[name] = found;
        return found;
    }

    private static Type? Search(string name)
    {
        Type? bySimpleName = null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            var exact = assembly.GetType(name, throwOnError: false);
            if (exact is not null && typeof(DataAsset).IsAssignableFrom(exact)) return exact;
            if (bySimpleName is null && !name.Contains('.'))
            {
                Type[] types;
                try
                {
                    types = assembly.GetTypes();
                }
                catch (System.Reflection.ReflectionTypeLoadException e)
                {
                    types = e.Types.OfType<Type>().ToArray();
                }
                bySimpleName = types.FirstOrDefault(t => t.Name == name && typeof(DataAsset).IsAssignableFrom(t));
            }
        }
        return bySimpleName;
    }
}
