using System.Collections.Concurrent;

namespace Kestrune.Platform.Content;

/// <summary>
/// Which asset kinds a requested type can be loaded from, and how a stored asset becomes that type.
/// Layers above the asset classes (templates as scene objects) register their conversions here.
/// </summary>
public static class AssetTypes
{
    private static readonly ConcurrentDictionary<(string Kind, Type Requested), bool> Answers = new();
    private static readonly List<AssetConversion> Conversions = [];
    private static readonly Lock Gate = new();

    /// <summary>Adds a conversion from a kind's natural object to other types. Later registrations win.</summary>
    public static void Register(AssetConversion conversion)
    {
        lock (Gate) Conversions.Insert(0, conversion);
        Answers.Clear();
    }

    public static bool CanLoadAs(string kind, Type requested) => Answers.GetOrAdd((kind, requested), static key =>
    {
        var natural = AssetKind.NaturalType(key.Kind);
        if (key.Requested.IsAssignableFrom(natural)) return true;
        if (key.Kind == AssetKind.Data && typeof(DataAsset).IsAssignableFrom(key.Requested)) return true;
        return Find(key.Kind, key.Requested) is not null;
    });

    /// <summary>Whether a record of the index can answer a request for <paramref name="requested"/>.</summary>
    public static bool Matches(BundleAssetRecord record, Type requested)
    {
        if (!CanLoadAs(record.Type, requested)) return false;
        if (record.Type != AssetKind.Data || !typeof(DataAsset).IsAssignableFrom(requested) || requested == typeof(DataAsset)) return true;
        var name = record.DataType ?? "";
        if (name == requested.FullName || name == requested.Name) return true;
        return DataAssetTypes.Find(name) is { } stored && requested.IsAssignableFrom(stored);
    }

    /// <summary>The stored object as <paramref name="requested"/>, or none when it cannot be.</summary>
    public static object? Convert(object natural, string kind, Type requested)
    {
        if (requested.IsInstanceOfType(natural)) return natural;
        if (natural is DataObject data && typeof(DataAsset).IsAssignableFrom(requested)) return data.ToObject(requested);
        return Find(kind, requested)?.Convert(natural, requested);
    }

    /// <summary>Releases a converted object when its bundle is unloaded with its objects.</summary>
    public static void Destroy(object converted)
    {
        if (converted is Asset asset)
        {
            asset.Destroy();
            return;
        }
        AssetConversion[] snapshot;
        lock (Gate) snapshot = [.. Conversions];
        foreach (var c in snapshot)
            if (c.Destroy is not null && c.Produces(converted.GetType()))
            {
                c.Destroy(converted);
                return;
            }
    }

    private static AssetConversion? Find(string kind, Type requested)
    {
        lock (Gate) return Conversions.FirstOrDefault(c => c.Kind == kind && c.Accepts(requested));
    }
}
