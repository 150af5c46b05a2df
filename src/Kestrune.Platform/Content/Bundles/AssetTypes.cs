using System.Collections.Concurrent;
using Kestrune.Platform.Content.Templates;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Content;

/// <summary>Which asset kinds a requested type can be loaded from, and how a stored asset becomes that type.</summary>
public static class AssetTypes
{
    private static readonly ConcurrentDictionary<(string Kind, Type Requested), bool> Answers = new();

    public static bool CanLoadAs(string kind, Type requested) => Answers.GetOrAdd((kind, requested), static key =>
        key.Requested.IsAssignableFrom(AssetKind.NaturalType(key.Kind))
        || (key.Kind == AssetKind.Data && typeof(DataAsset).IsAssignableFrom(key.Requested))
        || (key.Kind == AssetKind.Template && (key.Requested == typeof(SceneObject) || typeof(Component).IsAssignableFrom(key.Requested))));

    /// <summary>Whether a record of the index can answer a request for <paramref name="requested"/>.</summary>
    public static bool Matches(BundleAssetRecord record, Type requested)
    {
        if (!CanLoadAs(record.Type, requested)) return false;
        if (record.Type != AssetKind.Data || !typeof(DataAsset).IsAssignableFrom(requested) || requested == typeof(DataAsset)) return true;
        var name = record.DataType ?? "";
        if (name == requested.FullName || name == requested.Name) return true;
        return DataAssetTypes.Find(name) is { } stored && requested.IsAssignableFrom(stored);
    }

    /// <summary>
    /// The stored object as <paramref name="requested"/>, or none when it cannot be. A template asked
    /// for as a scene object (or one of its root's components) becomes a dormant object outside every scene.
    /// </summary>
    public static object? Convert(object natural, string kind, Type requested)
    {
        if (requested.IsInstanceOfType(natural)) return natural;
        if (natural is DataObject data && typeof(DataAsset).IsAssignableFrom(requested)) return data.ToObject(requested);
        if (natural is Template template)
        {
            if (requested == typeof(SceneObject)) return TemplateInstantiator.CreateDormant(template);
            if (typeof(Component).IsAssignableFrom(requested)) return TemplateInstantiator.CreateDormant(template).GetComponent(requested);
        }
        return null;
    }

    /// <summary>Releases a loaded object when its bundle is unloaded with its objects.</summary>
    public static void Destroy(object loaded)
    {
        switch (loaded)
        {
            case Asset asset:
                asset.Destroy();
                break;
            case Texture2D texture:
                texture.Destroy();
                break;
            case SceneObject dormant:
                SceneObject.DestroyImmediate(dormant);
                break;
            case Component component:
                SceneObject.DestroyImmediate(component.SceneObject);
                break;
        }
    }
}
