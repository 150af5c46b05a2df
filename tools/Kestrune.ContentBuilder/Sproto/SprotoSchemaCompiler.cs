using System.Globalization;
using System.Text;

namespace Kestrune.ContentBuilder.Sproto;

/// <summary>
/// Compiles sproto schema text into the binary schema that "sproto.core" loads, so scripts need no text
/// parser at run time. The binary form is a sproto message of the self-describing group type: types sorted
/// by full name (fields refer to them by that index), protocols sorted by tag.
/// </summary>
public static class SprotoSchemaCompiler
{
    public const string SchemaExtension = ".sproto";
    public const string BinaryExtension = ".spb";

    // A tag is stored in the field part of the binary schema, where a value n takes the entry (n + 1) * 2:
    // 32766 is the largest that fits a 16-bit entry, and so the largest any loader of the format reads.
    public const int MaxTag = 0x7ffe;

    // 10^18 is the largest power of ten a 64-bit integer holds.
    private const int MaxPrecision = 18;

    // Built-in codes of the binary schema.
    private const int BuiltinInteger = 0;
    private const int BuiltinBoolean = 1;
    private const int BuiltinString = 2;
    private const int BuiltinDouble = 3;

    private static readonly string MaxTagText = MaxTag.ToString(CultureInfo.InvariantCulture);

    private static readonly string[] BuiltinNames = ["integer", "boolean", "string", "binary", "double"];

    public static byte[] Compile(string text, string sourceName = "schema")
    {
        ArgumentNullException.ThrowIfNull(text);
        var (types, protocols) = SchemaTextParser.Parse(text, sourceName);
        types.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < types.Count; i++)
        {
            if (!index.TryAdd(types[i].FullName, i))
            {
                throw Error(sourceName, types[i].Line, "type " + types[i].FullName + " is defined twice");
            }

            if (Array.IndexOf(BuiltinNames, types[i].FullName) >= 0)
            {
                throw Error(sourceName, types[i].Line, "type " + types[i].FullName + " has the name of a built-in type");
            }
        }

        var encodedTypes = types.ConvertAll(type => CompileType(type, types, index, sourceName));
        var group = new SchemaMessageBuilder().StructArray(0, encodedTypes);
        if (protocols.Count > 0)
        {
            group.StructArray(1, CompileProtocols(protocols, index, sourceName));
        }

        return group.Build();
    }

    /// <summary>Compiles every <c>.sproto</c> file under <paramref name="sourceFolder"/> to a <c>.spb</c> file beside its place in <paramref name="outputFolder"/>.</summary>
    public static IReadOnlyList<string> CompileFolder(string sourceFolder, string outputFolder)
    {
        var written = new List<string>();
        foreach (var path in Directory.EnumerateFiles(sourceFolder, "*" + SchemaExtension, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(sourceFolder, path);
            var target = Path.Combine(outputFolder, Path.ChangeExtension(relative, BinaryExtension));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, Compile(File.ReadAllText(path, Encoding.UTF8), relative.Replace('\\', '/')));
            written.Add(target);
        }

        return written;
    }

    private static byte[] CompileType(SchemaTypeDefinition type, List<SchemaTypeDefinition> types, Dictionary<string, int> index, string source)
    {
        var fields = type.Fields.OrderBy(f => f.Tag).ToList();
        var encoded = new List<byte[]>(fields.Count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < fields.Count; i++)
        {
            var field = fields[i];
            if (field.Tag > MaxTag)
            {
                throw Error(source, field.Line, "the tag of field " + type.FullName + "." + field.Name + " is above " + MaxTagText);
            }

            if (i > 0 && fields[i - 1].Tag == field.Tag)
            {
                throw Error(source, field.Line, "tag " + field.Tag.ToString(CultureInfo.InvariantCulture) + " is used twice in type " + type.FullName);
            }

            if (!names.Add(field.Name))
            {
                throw Error(source, field.Line, "field " + field.Name + " is defined twice in type " + type.FullName);
            }

            encoded.Add(CompileField(type, field, types, index, source));
        }

        var message = new SchemaMessageBuilder().Text(0, type.FullName);
        if (encoded.Count > 0)
        {
            message.StructArray(1, encoded);
        }

        return message.Build();
    }

    private static byte[] CompileField(SchemaTypeDefinition owner, SchemaField field, List<SchemaTypeDefinition> types, Dictionary<string, int> index, string source)
    {
        var message = new SchemaMessageBuilder().Text(0, field.Name);
        var where = owner.FullName + "." + field.Name;
        if (field.Precision is not null && field.TypeName != "integer")
        {
            throw Error(source, field.Line, "only integer fields take a precision: " + where);
        }

        if (field.Key is not null && !field.IsArray)
        {
            throw Error(source, field.Line, "only arrays take a key: " + where);
        }

        switch (field.TypeName)
        {
            case "integer":
                message.Integer(1, BuiltinInteger);
                if (field.Precision > MaxPrecision)
                {
                    throw Error(source, field.Line, "the precision of " + where + " is above " + MaxPrecision.ToString(CultureInfo.InvariantCulture));
                }

                // The number of decimals, not the multiplier: integer(0) is a fixed-point number too.
                if (field.Precision is { } precision)
                {
                    message.Integer(2, precision);
                }

                break;
            case "boolean":
                message.Integer(1, BuiltinBoolean);
                break;
            case "string":
                message.Integer(1, BuiltinString);
                break;
            case "binary":
                message.Integer(1, BuiltinString).Integer(2, 1);
                break;
            case "double":
                message.Integer(1, BuiltinDouble);
                break;
            default:
                var target = Resolve(owner.FullName, field.TypeName, index)
                    ?? throw Error(source, field.Line, "unknown type " + field.TypeName + " of field " + where);
                message.Integer(2, target);
                if (field.Key is not null)
                {
                    message.Integer(3, field.Tag).Boolean(4, true).Integer(5, KeyTag(types[target], field, where, source));
                    if (field.Key.Length == 0)
                    {
                        message.Boolean(6, true);
                    }

                    return message.Build();
                }

                break;
        }

        if (field.Key is not null)
        {
            throw Error(source, field.Line, "only arrays of a type take a key: " + where);
        }

        message.Integer(3, field.Tag);
        if (field.IsArray)
        {
            message.Boolean(4, true);
        }

        return message.Build();
    }

    // A two-field map (*Type()) is keyed by the element's first field and holds its second as the value.
    private static int KeyTag(SchemaTypeDefinition element, SchemaField field, string where, string source)
    {
        SchemaField? key;
        if (field.Key!.Length == 0)
        {
            if (element.Fields.Count != 2)
            {
                throw Error(source, field.Line, "the map " + where + " needs a type of exactly two fields (key and value); " + element.FullName + " has " + element.Fields.Count.ToString(CultureInfo.InvariantCulture));
            }

            key = element.Fields.MinBy(f => f.Tag)!;
        }
        else
        {
            key = element.Fields.Find(f => f.Name == field.Key)
                ?? throw Error(source, field.Line, "type " + element.FullName + " has no field " + field.Key + " to key " + where);
        }

        if (key.IsArray || key.Precision is not null || key.TypeName is not ("integer" or "string" or "binary" or "boolean"))
        {
            throw Error(source, field.Line, "the key " + key.Name + " of " + where + " must be an integer, string or boolean field");
        }

        return key.Tag;
    }

    private static List<byte[]> CompileProtocols(List<SchemaProtocolDefinition> protocols, Dictionary<string, int> index, string source)
    {
        var sorted = protocols.OrderBy(p => p.Tag).ToList();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var encoded = new List<byte[]>(sorted.Count);
        for (var i = 0; i < sorted.Count; i++)
        {
            var protocol = sorted[i];
            if (protocol.Tag > MaxTag)
            {
                throw Error(source, protocol.Line, "the tag of protocol " + protocol.Name + " is above " + MaxTagText);
            }

            if (i > 0 && sorted[i - 1].Tag == protocol.Tag)
            {
                throw Error(source, protocol.Line, "protocol tag " + protocol.Tag.ToString(CultureInfo.InvariantCulture) + " is used twice");
            }

            if (!names.Add(protocol.Name))
            {
                throw Error(source, protocol.Line, "protocol " + protocol.Name + " is defined twice");
            }

            var message = new SchemaMessageBuilder().Text(0, protocol.Name).Integer(1, protocol.Tag);
            if (protocol.Request is not null)
            {
                message.Integer(2, ResolveProtocolType(protocol, protocol.Request, index, source));
            }

            if (protocol.Response is not null)
            {
                message.Integer(3, ResolveProtocolType(protocol, protocol.Response, index, source));
            }

            if (protocol.Confirm)
            {
                message.Boolean(4, true);
            }

            encoded.Add(message.Build());
        }

        return encoded;
    }

    private static int ResolveProtocolType(SchemaProtocolDefinition protocol, string name, Dictionary<string, int> index, string source) =>
        Resolve(protocol.Name, name, index) ?? throw Error(source, protocol.Line, "unknown type " + name + " in protocol " + protocol.Name);

    /// <summary>Looks a type name up from the innermost scope outwards: in A.B, the name X is A.B.X, then A.X, then X.</summary>
    private static int? Resolve(string scope, string name, Dictionary<string, int> index)
    {
        while (true)
        {
            if (index.TryGetValue(scope.Length == 0 ? name : scope + "." + name, out var found))
            {
                return found;
            }

            if (scope.Length == 0)
            {
                return null;
            }

            var dot = scope.LastIndexOf('.');
            scope = dot < 0 ? string.Empty : scope[..dot];
        }
    }

    private static SprotoSchemaException Error(string source, int line, string message) =>
        new(source + ":" + line.ToString(CultureInfo.InvariantCulture) + ": " + message);
}
