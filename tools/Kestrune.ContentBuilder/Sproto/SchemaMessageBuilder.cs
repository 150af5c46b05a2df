using System.Buffers.Binary;
using System.Text;

namespace Kestrune.ContentBuilder.Sproto;

/// <summary>
/// Writes one sproto struct of the binary schema (which is itself a sproto message). Fields must be added
/// in ascending tag order; small non-negative integers and booleans go in the field part, the rest in the data part.
/// </summary>
internal sealed class SchemaMessageBuilder
{
    private readonly List<ushort> _entries = [];
    private readonly List<byte> _data = [];
    private int _lastTag = -1;

    public SchemaMessageBuilder Integer(int tag, long value)
    {
        Advance(tag);
        if (value is >= 0 and < 0x7fff)
        {
            _entries.Add((ushort)((value + 1) * 2));
            return this;
        }

        _entries.Add(0);
        var wide = value is < int.MinValue or > int.MaxValue;
        var bytes = new byte[wide ? 8 : 4];
        if (wide)
        {
            BinaryPrimitives.WriteInt64LittleEndian(bytes, value);
        }
        else
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes, (int)value);
        }

        AddBlock(bytes);
        return this;
    }

    public SchemaMessageBuilder Boolean(int tag, bool value)
    {
        Advance(tag);
        _entries.Add(value ? (ushort)4 : (ushort)2);
        return this;
    }

    public SchemaMessageBuilder Text(int tag, string value)
    {
        Advance(tag);
        _entries.Add(0);
        AddBlock(Encoding.UTF8.GetBytes(value));
        return this;
    }

    public SchemaMessageBuilder StructArray(int tag, IEnumerable<byte[]> elements)
    {
        Advance(tag);
        _entries.Add(0);
        var content = new List<byte>();
        foreach (var element in elements)
        {
            AppendBlock(content, element);
        }

        AddBlock([.. content]);
        return this;
    }

    public byte[] Build()
    {
        var result = new byte[2 + (2 * _entries.Count) + _data.Count];
        BinaryPrimitives.WriteUInt16LittleEndian(result, (ushort)_entries.Count);
        for (var i = 0; i < _entries.Count; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(result.AsSpan(2 + (2 * i)), _entries[i]);
        }

        _data.CopyTo(result, 2 + (2 * _entries.Count));
        return result;
    }

    private void Advance(int tag)
    {
        if (tag <= _lastTag)
        {
            throw new InvalidOperationException("schema fields must be written in ascending tag order");
        }

        // One skip entry (1) per absent tag, as schema binaries are written elsewhere too: a loader that
        // counts one entry per attribute reads what follows a run of absent attributes correctly.
        for (var skipped = _lastTag + 1; skipped < tag; skipped++)
        {
            _entries.Add(1);
        }

        _lastTag = tag;
    }

    private void AddBlock(byte[] bytes) => AppendBlock(_data, bytes);

    private static void AppendBlock(List<byte> target, byte[] bytes)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, bytes.Length);
        target.AddRange(length);
        target.AddRange(bytes);
    }
}
