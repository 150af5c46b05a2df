using System.Globalization;
using System.Text;

namespace Framework.Sproto;

/// <summary>A loaded schema: its message types and its protocols. Immutable, so VMs may share one.</summary>
public sealed class SprotoSchema
{
    private readonly Dictionary<string, SprotoType> _typesByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SprotoProtocol> _protocolsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SprotoProtocol> _protocolsByTag = new();

    internal SprotoSchema(IReadOnlyList<SprotoType> types, IReadOnlyList<SprotoProtocol> protocols)
    {
        Types = types;
        Protocols = protocols;
        foreach (var type in types)
        {
            if (!_typesByName.TryAdd(type.Name, type))
            {
                throw new SprotoException("sproto schema: duplicate type " + type.Name);
            }
        }

        foreach (var protocol in protocols)
        {
            if (!_protocolsByName.TryAdd(protocol.Name, protocol) || !_protocolsByTag.TryAdd(protocol.Tag, protocol))
            {
                throw new SprotoException("sproto schema: duplicate protocol " + protocol.Name);
            }
        }
    }

    public IReadOnlyList<SprotoType> Types { get; }

    public IReadOnlyList<SprotoProtocol> Protocols { get; }

    /// <summary>Reads a binary schema (as the content builder compiles it from schema text).</summary>
    public static SprotoSchema Load(ReadOnlySpan<byte> binary) => SprotoSchemaReader.Read(binary);

    public SprotoType? FindType(string name) => _typesByName.GetValueOrDefault(name);

    public SprotoProtocol? FindProtocol(string name) => _protocolsByName.GetValueOrDefault(name);

    public SprotoProtocol? FindProtocol(int tag) => _protocolsByTag.GetValueOrDefault(tag);

    /// <summary>A readable listing of every type and protocol, for debugging.</summary>
    public string Dump()
    {
        var text = new StringBuilder();
        text.Append("=== ").Append(Types.Count.ToString(CultureInfo.InvariantCulture)).Append(" types ===\n");
        foreach (var type in Types)
        {
            text.Append(type.Name).Append('\n');
            foreach (var field in type.Fields)
            {
                text.Append('\t').Append(field.Name).Append(" (").Append(field.Tag.ToString(CultureInfo.InvariantCulture)).Append(") ");
                if (field.IsArray)
                {
                    text.Append('*');
                }

                text.Append(TypeName(field));
                if (field.KeyField is not null)
                {
                    text.Append('(').Append(field.IsPairMap ? string.Empty : field.KeyField.Name).Append(')');
                }

                text.Append('\n');
            }
        }

        text.Append("=== ").Append(Protocols.Count.ToString(CultureInfo.InvariantCulture)).Append(" protocols ===\n");
        foreach (var protocol in Protocols)
        {
            text.Append('\t').Append(protocol.Name).Append(" (").Append(protocol.Tag.ToString(CultureInfo.InvariantCulture)).Append(')');
            if (protocol.Request is not null)
            {
                text.Append(" request:").Append(protocol.Request.Name);
            }

            if (protocol.Response is not null)
            {
                text.Append(" response:").Append(protocol.Response.Name);
            }
            else if (protocol.Confirm)
            {
                text.Append(" response nil");
            }

            text.Append('\n');
        }

        return text.ToString();
    }

    private static string TypeName(SprotoField field) => field.Kind switch
    {
        SprotoFieldKind.Integer when field.DecimalScale > 0 => "decimal(" + field.DecimalScale.ToString(CultureInfo.InvariantCulture) + ")",
        SprotoFieldKind.Integer => "integer",
        SprotoFieldKind.Boolean => "boolean",
        SprotoFieldKind.String => "string",
        SprotoFieldKind.Binary => "binary",
        SprotoFieldKind.Double => "double",
        _ => field.StructType!.Name,
    };
}
