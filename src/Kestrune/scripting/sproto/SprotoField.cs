using System.Text;

namespace Framework.Sproto;

/// <summary>One field of a message type.</summary>
public sealed class SprotoField
{
    internal SprotoField(string name, int tag, SprotoFieldKind kind, bool isArray, long decimalScale, int structIndex, int keyTag, bool isPairMap)
    {
        IsPairMap = isPairMap;
        Name = name;
        Tag = tag;
        Kind = kind;
        IsArray = isArray;
        DecimalScale = decimalScale;
        StructIndex = structIndex;
        KeyTag = keyTag;
        NameZ = ZeroTerminated(name);
    }

    public string Name { get; }

    public int Tag { get; }

    public SprotoFieldKind Kind { get; }

    public bool IsArray { get; }

    /// <summary>For a fixed-point integer, the multiplier between the Lua number and the wire integer (100 for two decimals, 1 for none); 0 for a plain integer.</summary>
    public long DecimalScale { get; }

    /// <summary>The element type of a struct field, set once every type of the schema exists.</summary>
    public SprotoType? StructType { get; internal set; }

    /// <summary>For a map, the field of the element type whose value keys the Lua table; null for a plain array.</summary>
    public SprotoField? KeyField { get; internal set; }

    public bool IsMap => KeyField is not null;

    /// <summary>A two-field map (<c>*Type()</c>): each element is one entry, its first field the key and its second the value.</summary>
    public bool IsPairMap { get; }

    /// <summary>For a two-field map, the element field that holds each entry's value.</summary>
    public SprotoField? ValueField { get; internal set; }

    internal int StructIndex { get; }

    internal int KeyTag { get; }

    /// <summary>The name as UTF-8 with a closing zero, so the Lua glue hands it to the VM without converting each time.</summary>
    internal byte[] NameZ { get; }

    internal ReadOnlySpan<byte> NameUtf8 => NameZ.AsSpan(0, NameZ.Length - 1);

    internal static byte[] ZeroTerminated(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    public override string ToString() => Name + " " + Tag.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
