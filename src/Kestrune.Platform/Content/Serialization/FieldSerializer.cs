using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Kestrune.Platform.Content.Serialization;

/// <summary>
/// Sets the serialised fields of one type from JSON. One instance per type, built once by reflection
/// and cached, so instantiating a template twice pays for the field walk only once.
/// </summary>
public sealed class FieldSerializer
{
    private static readonly ConcurrentDictionary<Type, FieldSerializer> Cache = new();
    private readonly Dictionary<string, SerializedField> _byName;

    private FieldSerializer(Type type)
    {
        Type = type;
        var fields = new List<SerializedField>();
        // Base fields first, so a JSON object reads like the class hierarchy.
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Push(t);
        foreach (var t in chain)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (!field.IsPublic && !field.IsDefined(typeof(SerializeFieldAttribute))) continue;
                fields.Add(new SerializedField(field.Name, field));
            }
        }
        Fields = fields;
        _byName = new Dictionary<string, SerializedField>(StringComparer.OrdinalIgnoreCase);
        foreach (var f in fields) _byName.TryAdd(f.Name, f);
        // A private backing field "_color" also answers to "color", the name template authors write.
        foreach (var f in fields)
            if (f.Name.Length > 1 && f.Name[0] == '_') _byName.TryAdd(f.Name[1..], f);
    }

    public Type Type { get; }

    public IReadOnlyList<SerializedField> Fields { get; }

    /// <summary>True when a template's field of that name (any letter case) reaches a field of the type.</summary>
    public bool Has(string name) => _byName.ContainsKey(name);

    /// <summary>The field a JSON name sets, or none.</summary>
    public SerializedField? Find(string name) => _byName.GetValueOrDefault(name);

    public static FieldSerializer For(Type type) => Cache.GetOrAdd(type, static t => new FieldSerializer(t));

    /// <summary>Sets every field named in <paramref name="json"/>; fields it does not name keep their values. Unknown names are ignored.</summary>
    public void Populate(object target, JsonElement json, ISerializationContext? context = null, string path = "")
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{Describe(path)}: expected an object of fields for {Type.Name}, got {json.ValueKind}.");
        foreach (var property in json.EnumerateObject())
        {
            if (!_byName.TryGetValue(property.Name, out var field)) continue;
            var value = ReadValue(property.Value, field.FieldType, context, Join(path, field.Name));
            field.Field.SetValue(target, value);
        }
    }

    /// <summary>Creates an instance of <paramref name="type"/> (parameterless constructor) and populates it.</summary>
    public static object CreateAndPopulate(Type type, JsonElement json, ISerializationContext? context = null, string path = "")
    {
        var instance = Activator.CreateInstance(type, nonPublic: true)
            ?? throw new FormatException($"{Describe(path)}: cannot create {type.Name}.");
        For(type).Populate(instance, json, context, path);
        return instance;
    }

    /// <summary>Converts one JSON value to <paramref name="type"/>, the way fields are read.</summary>
    public static object? ReadValue(JsonElement json, Type type, ISerializationContext? context = null, string path = "")
    {
        try
        {
            return Read(json, type, context, path);
        }
        catch (Exception e) when (e is InvalidOperationException or OverflowException or ArgumentException)
        {
            throw new FormatException($"{Describe(path)}: cannot read {json.ValueKind} as {type.Name}: {e.Message}", e);
        }
    }

    private static object? Read(JsonElement json, Type type, ISerializationContext? context, string path)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (json.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && underlying is null)
                throw new FormatException($"{Describe(path)}: null is not a {type.Name}.");
            return null;
        }
        if (underlying is not null) type = underlying;

        if (json.ValueKind == JsonValueKind.Object && !type.IsValueType && type != typeof(string))
        {
            if (json.TryGetProperty("ref", out var id) && id.ValueKind == JsonValueKind.String)
                return RequireContext(context, path).ResolveReference(id.GetString()!, type);
            if (json.TryGetProperty("asset", out var asset) && asset.ValueKind == JsonValueKind.String
                && json.TryGetProperty("bundle", out var bundle) && bundle.ValueKind == JsonValueKind.String)
                return RequireContext(context, path).ResolveAsset(new AssetReference(bundle.GetString()!, asset.GetString()!), type);
        }

        if (type == typeof(string)) return json.ValueKind == JsonValueKind.String ? json.GetString() : Mismatch(json, type, path);
        if (type == typeof(bool)) return json.ValueKind is JsonValueKind.True or JsonValueKind.False ? json.GetBoolean() : Mismatch(json, type, path);
        if (type.IsEnum) return ReadEnum(json, type, path);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(json, type, path);
        if (type == typeof(Vector2)) { var v = Floats(json, 2, path); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) { var v = Floats(json, 3, path); return new Vector3(v[0], v[1], v[2]); }
        if (type == typeof(Vector4)) { var v = Floats(json, 4, path); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Quaternion)) { var v = Floats(json, 4, path); return new Quaternion(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Mathematics.Color)) return ReadColor(json, path);
        if (type == typeof(Mathematics.Rect)) { var v = Floats(json, 4, path); return new Mathematics.Rect(v[0], v[1], v[2], v[3]); }
        if (type == typeof(byte[])) return json.ValueKind == JsonValueKind.String ? json.GetBytesFromBase64() : Mismatch(json, type, path);
        if (type == typeof(AssetReference)) return ReadAssetReference(json, path);
        if (type.IsArray) return ReadArray(json, type.GetElementType()!, context, path);
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>)) return ReadList(json, type, context, path);
            if (definition == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string)) return ReadDictionary(json, type, context, path);
        }
        if (json.ValueKind == JsonValueKind.Object && !type.IsAbstract && !type.IsInterface)
            return CreateAndPopulate(type, json, context, path);
        return Mismatch(json, type, path);
    }

    private static ISerializationContext RequireContext(ISerializationContext? context, string path) =>
        context ?? throw new FormatException($"{Describe(path)}: references can only be resolved inside a template.");

    private static object ReadEnum(JsonElement json, Type type, string path)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            if (Enum.TryParse(type, json.GetString(), ignoreCase: true, out var value)) return value!;
            throw new FormatException($"{Describe(path)}: '{json.GetString()}' is not a {type.Name}.");
        }
        if (json.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, json.GetInt64());
        return Mismatch(json, type, path);
    }

    private static object ReadNumber(JsonElement json, Type type, string path)
    {
        if (json.ValueKind != JsonValueKind.Number) return Mismatch(json, type, path);
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Single => json.GetSingle(),
            TypeCode.Double => json.GetDouble(),
            TypeCode.Decimal => json.GetDecimal(),
            TypeCode.Int32 => json.GetInt32(),
            TypeCode.Int64 => json.GetInt64(),
            TypeCode.Int16 => json.GetInt16(),
            TypeCode.Byte => json.GetByte(),
            TypeCode.SByte => json.GetSByte(),
            TypeCode.UInt16 => json.GetUInt16(),
            TypeCode.UInt32 => json.GetUInt32(),
            TypeCode.UInt64 => json.GetUInt64(),
            TypeCode.Char => (char)json.GetUInt16(),
            _ => Mismatch(json, type, path),
        };
    }

    /// <summary>A colour as "#rrggbb" or "#rrggbbaa", [r, g, b] or [r, g, b, a], or {"r", "g", "b", "a"}; alpha is 1 when left out.</summary>
    private static object ReadColor(JsonElement json, string path)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            if (UI.TextLayout.TryColor(json.GetString(), out var parsed)) return parsed;
            throw new FormatException($"{Describe(path)}: '{json.GetString()}' is not a colour (#rrggbb or #rrggbbaa).");
        }
        if (json.ValueKind == JsonValueKind.Array && json.GetArrayLength() == 3)
        {
            var rgb = Floats(json, 3, path);
            return new Mathematics.Color(rgb[0], rgb[1], rgb[2], 1f);
        }
        if (json.ValueKind != JsonValueKind.Object)
        {
            var v = Floats(json, 4, path);
            return new Mathematics.Color(v[0], v[1], v[2], v[3]);
        }
        Span<float> c = [0f, 0f, 0f, 1f];
        ReadOnlySpan<string> names = ["r", "g", "b", "a"];
        for (var i = 0; i < 4; i++)
        {
            if (json.TryGetProperty(names[i], out var channel) && channel.ValueKind == JsonValueKind.Number) c[i] = channel.GetSingle();
            else if (i < 3 || json.TryGetProperty("a", out _))
                throw new FormatException($"{Describe(path)}: a colour object needs the numbers r, g and b (and a, when given).");
        }
        return new Mathematics.Color(c[0], c[1], c[2], c[3]);
    }

    private static float[] Floats(JsonElement json, int count, string path)
    {
        var result = new float[count];
        if (json.ValueKind == JsonValueKind.Array && json.GetArrayLength() == count)
        {
            var i = 0;
            foreach (var item in json.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number) break;
                result[i++] = item.GetSingle();
            }
            if (i == count) return result;
        }
        else if (json.ValueKind == JsonValueKind.Object)
        {
            ReadOnlySpan<string> names = ["x", "y", "z", "w"];
            for (var i = 0; i < count; i++)
                if (json.TryGetProperty(names[i], out var c) && c.ValueKind == JsonValueKind.Number) result[i] = c.GetSingle();
            return result;
        }
        throw new FormatException($"{Describe(path)}: expected {count} numbers, got {json.ValueKind}.");
    }

    private static AssetReference ReadAssetReference(JsonElement json, string path)
    {
        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("bundle", out var b) && json.TryGetProperty("asset", out var a)
            && b.ValueKind == JsonValueKind.String && a.ValueKind == JsonValueKind.String)
            return new AssetReference(b.GetString()!, a.GetString()!);
        throw new FormatException($"{Describe(path)}: expected {{\"bundle\": ..., \"asset\": ...}}.");
    }

    private static Array ReadArray(JsonElement json, Type elementType, ISerializationContext? context, string path)
    {
        if (json.ValueKind != JsonValueKind.Array) throw new FormatException($"{Describe(path)}: expected an array, got {json.ValueKind}.");
        var array = Array.CreateInstance(elementType, json.GetArrayLength());
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            array.SetValue(Read(item, elementType, context, $"{path}[{i}]"), i);
            i++;
        }
        return array;
    }

    private static object ReadList(JsonElement json, Type listType, ISerializationContext? context, string path)
    {
        if (json.ValueKind != JsonValueKind.Array) throw new FormatException($"{Describe(path)}: expected an array, got {json.ValueKind}.");
        var elementType = listType.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(listType)!;
        var i = 0;
        foreach (var item in json.EnumerateArray()) list.Add(Read(item, elementType, context, $"{path}[{i++}]"));
        return list;
    }

    private static object ReadDictionary(JsonElement json, Type dictionaryType, ISerializationContext? context, string path)
    {
        if (json.ValueKind != JsonValueKind.Object) throw new FormatException($"{Describe(path)}: expected an object, got {json.ValueKind}.");
        var valueType = dictionaryType.GetGenericArguments()[1];
        var dictionary = (IDictionary)Activator.CreateInstance(dictionaryType)!;
        foreach (var property in json.EnumerateObject())
            dictionary[property.Name] = Read(property.Value, valueType, context, Join(path, property.Name));
        return dictionary;
    }

    private static object Mismatch(JsonElement json, Type type, string path) =>
        throw new FormatException($"{Describe(path)}: expected {Expected(type)}, got {json.ValueKind}.");

    private static string Expected(Type type) => type == typeof(string) ? "a string"
        : type == typeof(bool) ? "true or false"
        : type.IsPrimitive ? "a number"
        : "a " + type.Name;

    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    private static string Describe(string path) => path.Length == 0 ? "value" : "field '" + path + "'";
}
