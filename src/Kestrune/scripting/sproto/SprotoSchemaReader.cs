using System.Globalization;
using System.Text;

namespace Framework.Sproto;

/// <summary>
/// Reads the binary schema: itself a sproto message of the self-describing "group" type
/// (types 0: *type, protocols 1: *protocol), with type (name 0, fields 1: *field),
/// field (name 0, buildin 1, type 2, tag 3, array 4, key 5) and protocol
/// (name 0, tag 1, request 2, response 3, confirm 4).
/// </summary>
internal static class SprotoSchemaReader
{
    private const int NoIndex = -1;

    public static SprotoSchema Read(ReadOnlySpan<byte> binary)
    {
        var types = new List<SprotoType>();
        var fieldsByType = new List<SprotoField[]>();
        var protocols = new List<RawProtocol>();
        var reader = new SprotoStructReader(binary);
        while (reader.MoveNext())
        {
            if (!reader.HasData)
            {
                continue;
            }

            var block = reader.Data;
            var position = 0;
            while (position < block.Length)
            {
                SprotoStructReader.ReadBlock(block, ref position, out var offset);
                var element = block[offset..position];
                if (reader.Tag == 0)
                {
                    var (name, fields) = ReadType(element);
                    fieldsByType.Add(fields);
                    types.Add(new SprotoType(name, fields));
                }
                else if (reader.Tag == 1)
                {
                    protocols.Add(ReadProtocol(element));
                }
            }
        }

        ResolveFields(types, fieldsByType);
        var resolved = new List<SprotoProtocol>(protocols.Count);
        foreach (var p in protocols)
        {
            resolved.Add(new SprotoProtocol(p.Name, p.Tag, TypeAt(types, p.Request, p.Name), TypeAt(types, p.Response, p.Name), p.Confirm));
        }

        return new SprotoSchema(types, resolved);
    }

    private static (string Name, SprotoField[] Fields) ReadType(ReadOnlySpan<byte> element)
    {
        string? name = null;
        var fields = new List<SprotoField>();
        var reader = new SprotoStructReader(element);
        while (reader.MoveNext())
        {
            if (reader.Tag == 0)
            {
                name = Text(ref reader);
            }
            else if (reader.Tag == 1 && reader.HasData)
            {
                var block = reader.Data;
                var position = 0;
                while (position < block.Length)
                {
                    SprotoStructReader.ReadBlock(block, ref position, out var offset);
                    fields.Add(ReadField(block[offset..position]));
                }
            }
        }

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
        long extra = 0;
        long tag = -1;
        var array = false;
        long key = NoIndex;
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
            }
        }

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
        if (kind == SprotoFieldKind.Struct && extra is < 0 or > int.MaxValue)
        {
            throw Invalid("field " + name + " names no type");
        }

        var scale = kind == SprotoFieldKind.Integer && extra > 1 ? extra : 0;
        if (key != NoIndex && (!array || kind != SprotoFieldKind.Struct || key is < 0 or > ushort.MaxValue))
        {
            throw Invalid("field " + name + " is keyed but not an array of a type");
        }

        return new SprotoField(name, (int)tag, kind, array, scale, kind == SprotoFieldKind.Struct ? (int)extra : NoIndex, (int)key);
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
            }
        }

        if (name is null || tag is < 0 or > int.MaxValue)
        {
            throw Invalid("a protocol without a name or with a bad tag");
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

                field.StructType = TypeAt(types, field.StructIndex, field.Name)!;
                if (field.KeyTag == NoIndex)
                {
                    continue;
                }

                var key = field.StructType.FieldByTag(field.KeyTag);
                if (key is null || key.IsArray || key.Kind is SprotoFieldKind.Struct or SprotoFieldKind.Double)
                {
                    throw Invalid("the key of field " + field.Name + " is not an integer, boolean or string field of " + field.StructType.Name);
                }

                field.KeyField = key;
            }
        }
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

    private static SprotoException Invalid(string what) => new("sproto schema: " + what);

    private readonly record struct RawProtocol(string Name, int Tag, int Request, int Response, bool Confirm);
}
