using System.Globalization;
using System.Text;

namespace Framework.Sproto;

/// <summary>
/// Reads the binary schema: itself a sproto message of the self-describing "group" type
/// (types 0: *type, protocols 1: *protocol), with type (name 0, fields 1: *field),
/// field (name 0, buildin 1, type 2, tag 3, array 4, key 5, map 6) and protocol
/// (name 0, tag 1, request 2, response 3, confirm 4). The reading is strict: an attribute this
/// loader does not know, a struct with bytes left over, or a schema without types is refused, since
/// skipping any of them would load a schema that means something else than its writer meant.
/// </summary>
internal static class SprotoSchemaReader
{
    private const int NoIndex = -1;

    // The precision of a fixed-point integer is its number of decimals; 10^18 is the largest power of ten of 64 bits.
    private const int MaxPrecision = 18;

    public static SprotoSchema Read(ReadOnlySpan<byte> binary)
    {
        var types = new List<SprotoType>();
        var fieldsByType = new List<SprotoField[]>();
        var protocols = new List<RawProtocol>();
        var reader = new SprotoStructReader(binary);
        while (reader.MoveNext())
        {
            if (reader.Tag is not (0 or 1) || !reader.HasData)
            {
                throw Invalid("the group holds an unknown attribute " + reader.Tag.ToString(CultureInfo.InvariantCulture));
            }

            var start = reader.DataOffset;
            foreach (var (offset, length) in Elements(reader.Data))
            {
                var element = binary.Slice(start + offset, length);
                if (reader.Tag == 0)
                {
                    var (name, fields) = ReadType(element);
                    fieldsByType.Add(fields);
                    types.Add(new SprotoType(name, fields));
                }
                else
                {
                    protocols.Add(ReadProtocol(element));
                }
            }
        }

        RequireWhole(reader, binary.Length, "the schema");
        if (types.Count == 0 && protocols.Count == 0)
        {
            throw Invalid("no types and no protocols: not a binary schema");
        }

        ResolveFields(types, fieldsByType);
        var resolved = new List<SprotoProtocol>(protocols.Count);
        foreach (var p in protocols)
        {
            resolved.Add(new SprotoProtocol(p.Name, p.Tag, TypeAt(types, p.Request, p.Name), TypeAt(types, p.Response, p.Name), p.Confirm));
        }

        return new SprotoSchema(types, resolved);
    }

    // The elements of an array of structs, as (offset, length) from the start of the array's block;
    // the caller slices the enclosing span, because a ref struct reader cannot be kept across iterations.
    private static List<(int Offset, int Length)> Elements(ReadOnlySpan<byte> block)
    {
        var elements = new List<(int, int)>();
        var position = 0;
        while (position < block.Length)
        {
            var length = SprotoStructReader.ReadBlock(block, ref position, out var offset);
            elements.Add((offset, length));
        }

        return elements;
    }

    private static (string Name, SprotoField[] Fields) ReadType(ReadOnlySpan<byte> element)
    {
        string? name = null;
        var fields = new List<SprotoField>();
        var reader = new SprotoStructReader(element);
        while (reader.MoveNext())
        {
            switch (reader.Tag)
            {
                case 0:
                    name = Text(ref reader);
                    break;
                case 1 when reader.HasData:
                    var block = reader.Data;
                    var start = reader.DataOffset;
                    foreach (var (offset, length) in Elements(block))
                    {
                        fields.Add(ReadField(element.Slice(start + offset, length)));
                    }

                    break;
                default:
                    throw Invalid("a type holds an unknown attribute " + reader.Tag.ToString(CultureInfo.InvariantCulture));
            }
        }

        RequireWhole(reader, element.Length, "a type");
        if (name is null)
        {
            throw Invalid("a type without a name");
        }

        fields.Sort((a, b) => a.Tag.CompareTo(b.Tag));
        for (var i = 1; i < fields.Count; i++)
        {
            if (fields[i].Tag == fields[i - 1].Tag)
            {
                throw Invalid("duplicate tag " + fields[i].Tag.ToString(CultureInfo.InvariantCulture) + " in type " + name);
            }
        }

        return (name, fields.ToArray());
    }

    private static SprotoField ReadField(ReadOnlySpan<byte> element)
    {
        string? name = null;
        long? buildin = null;
        long? extra = null;
        long tag = -1;
        var array = false;
        long key = NoIndex;
        var map = false;
        var reader = new SprotoStructReader(element);
        while (reader.MoveNext())
        {
            switch (reader.Tag)
            {
                case 0: name = Text(ref reader); break;
                case 1: buildin = Integer(ref reader); break;
                case 2: extra = Integer(ref reader); break;
                case 3: tag = Integer(ref reader); break;
                case 4: array = Integer(ref reader) != 0; break;
                case 5: key = Integer(ref reader); break;
                case 6: map = Integer(ref reader) != 0; break;
                default: throw Invalid("field " + (name ?? "?") + " holds an unknown attribute " + reader.Tag.ToString(CultureInfo.InvariantCulture));
            }
        }

        RequireWhole(reader, element.Length, "a field");
        if (name is null || tag is < 0 or > ushort.MaxValue)
        {
            throw Invalid("a field without a name or with a bad tag");
        }

        var kind = buildin switch
        {
            null => SprotoFieldKind.Struct,
            0 => SprotoFieldKind.Integer,
            1 => SprotoFieldKind.Boolean,
            2 => extra == 1 ? SprotoFieldKind.Binary : SprotoFieldKind.String,
            3 => SprotoFieldKind.Double,
            _ => throw Invalid("field " + name + " has an unknown built-in type"),
        };
        if (kind == SprotoFieldKind.Struct && extra is null or < 0 or > int.MaxValue)
        {
            throw Invalid("field " + name + " names no type");
        }

        if (kind == SprotoFieldKind.Integer && extra is < 0 or > MaxPrecision)
        {
            throw Invalid("field " + name + " has a precision outside 0 to " + MaxPrecision.ToString(CultureInfo.InvariantCulture));
        }

        if ((key != NoIndex || map) && (!array || kind != SprotoFieldKind.Struct || key is < NoIndex or > ushort.MaxValue))
        {
            throw Invalid("field " + name + " is keyed but not an array of a type");
        }

        var scale = kind == SprotoFieldKind.Integer && extra is { } precision ? Pow10((int)precision) : 0;
        return new SprotoField(name, (int)tag, kind, array, scale, kind == SprotoFieldKind.Struct ? (int)extra!.Value : NoIndex, (int)key, map);
    }

    private static RawProtocol ReadProtocol(ReadOnlySpan<byte> element)
    {
        string? name = null;
        long tag = -1;
        long request = NoIndex;
        long response = NoIndex;
        var confirm = false;
        var reader = new SprotoStructReader(element);
        while (reader.MoveNext())
        {
            switch (reader.Tag)
            {
                case 0: name = Text(ref reader); break;
                case 1: tag = Integer(ref reader); break;
                case 2: request = Integer(ref reader); break;
                case 3: response = Integer(ref reader); break;
                case 4: confirm = Integer(ref reader) != 0; break;
                default: throw Invalid("protocol " + (name ?? "?") + " holds an unknown attribute " + reader.Tag.ToString(CultureInfo.InvariantCulture));
            }
        }

        RequireWhole(reader, element.Length, "a protocol");
        if (name is null || tag is < 0 or > int.MaxValue)
        {
            throw Invalid("a protocol without a name or with a bad tag");
        }

        if (confirm && response != NoIndex)
        {
            throw Invalid("protocol " + name + " has both a response type and response nil");
        }

        return new RawProtocol(name, (int)tag, (int)Math.Clamp(request, NoIndex, int.MaxValue), (int)Math.Clamp(response, NoIndex, int.MaxValue), confirm);
    }

    private static void ResolveFields(List<SprotoType> types, List<SprotoField[]> fieldsByType)
    {
        for (var t = 0; t < types.Count; t++)
        {
            foreach (var field in fieldsByType[t])
            {
                if (field.Kind != SprotoFieldKind.Struct)
                {
                    continue;
                }

                var element = TypeAt(types, field.StructIndex, field.Name)!;
                field.StructType = element;
                if (field.IsPairMap)
                {
                    ResolvePairMap(field, element);
                }
                else if (field.KeyTag != NoIndex)
                {
                    field.KeyField = KeyField(field, element, element.FieldByTag(field.KeyTag));
                }
            }
        }
    }

    // The first field of the element is the key and the second the value; a key attribute, when written, must name the first.
    private static void ResolvePairMap(SprotoField field, SprotoType element)
    {
        if (element.Fields.Count != 2)
        {
            throw Invalid("the map " + field.Name + " needs a type of exactly two fields; " + element.Name + " has " + element.Fields.Count.ToString(CultureInfo.InvariantCulture));
        }

        if (field.KeyTag != NoIndex && field.KeyTag != element.Fields[0].Tag)
        {
            throw Invalid("the map " + field.Name + " must be keyed by the first field of " + element.Name);
        }

        field.KeyField = KeyField(field, element, element.Fields[0]);
        field.ValueField = element.Fields[1];
    }

    private static SprotoField KeyField(SprotoField field, SprotoType element, SprotoField? key)
    {
        if (key is null || key.IsArray || key.Kind is SprotoFieldKind.Struct or SprotoFieldKind.Double)
        {
            throw Invalid("the key of field " + field.Name + " is not an integer, boolean or string field of " + element.Name);
        }

        return key;
    }

    private static SprotoType? TypeAt(List<SprotoType> types, int index, string user)
    {
        if (index == NoIndex)
        {
            return null;
        }

        if ((uint)index >= (uint)types.Count)
        {
            throw Invalid(user + " refers to a missing type");
        }

        return types[index];
    }

    private static void RequireWhole(SprotoStructReader reader, int length, string what)
    {
        if (reader.Consumed != length)
        {
            throw Invalid(what + " is followed by " + (length - reader.Consumed).ToString(CultureInfo.InvariantCulture) + " stray bytes");
        }
    }

    private static string Text(ref SprotoStructReader reader)
    {
        if (!reader.HasData)
        {
            throw Invalid("a name that is not a string");
        }

        return Encoding.UTF8.GetString(reader.Data);
    }

    private static long Integer(ref SprotoStructReader reader) =>
        reader.HasData ? SprotoStructReader.ReadDataInteger(reader.Data) : reader.Value;

    private static long Pow10(int digits)
    {
        long value = 1;
        for (var i = 0; i < digits; i++)
        {
            value *= 10;
        }

        return value;
    }

    private static SprotoException Invalid(string what) => new("sproto schema: " + what);

    private readonly record struct RawProtocol(string Name, int Tag, int Request, int Response, bool Confirm);
}
