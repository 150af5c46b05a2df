using System.Text.Json;
using Kestrune.Platform.Content.Serialization;

namespace Kestrune.Platform.Content;

/// <summary>
/// A data asset as stored: a type name and the JSON of its fields. Loading it as a
/// <see cref="DataAsset"/> subclass builds that object through the field serializer.
/// </summary>
public sealed class DataObject : Asset
{
    public DataObject(string name, string typeName, JsonElement fields)
    {
        Name = name;
        TypeName = typeName;
        Fields = fields.Clone();
    }

    /// <summary>The full (or simple) name of the data class the asset was written for.</summary>
    public string TypeName { get; }

    public JsonElement Fields { get; }

    /// <summary>Whether the stored type name names <paramref name="type"/> or one of its subclasses' names.</summary>
    public bool IsFor(Type type) =>
        string.Equals(TypeName, type.FullName, StringComparison.Ordinal) || string.Equals(TypeName, type.Name, StringComparison.Ordinal)
        || (ResolveType() is { } stored && type.IsAssignableFrom(stored));

    /// <summary>A fresh object of the stored type (or <typeparamref name="T"/> when it names no known type) with the stored fields.</summary>
    public T ToObject<T>() where T : DataAsset => (T)ToObject(typeof(T));

    public DataAsset ToObject(Type requested)
    {
        var type = ResolveType() is { } stored && requested.IsAssignableFrom(stored) ? stored : requested;
        if (!IsFor(requested))
            throw new InvalidCastException($"Data asset '{Name}' holds a {TypeName}, not a {requested.FullName}.");
        var result = (DataAsset)FieldSerializer.CreateAndPopulate(type, Fields, path: Name);
        result.Name = Name;
        return result;
    }

    private Type? ResolveType() => DataAssetTypes.Find(TypeName);
}
