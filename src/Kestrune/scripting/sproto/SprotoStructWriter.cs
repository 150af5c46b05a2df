namespace Framework.Sproto;

/// <summary>
/// Writes one struct: a 16-bit field count, one 16-bit entry per field (or tag skip), then the data part.
/// Fields go in ascending tag order. The data part is written after room for the largest possible field
/// part and moved down once the real count is known, so each value is read from its source only once.
/// </summary>
public struct SprotoStructWriter
{
    // A skip entry n (odd) advances the tag by (n + 1) / 2, so one entry skips at most 32768 tags.
    private const int MaxSkip = 0x8000;

    // Tags run to 65535, so a field needs at most two skip entries and its own entry.
    private const int EntriesPerField = 3;

    private readonly SprotoBuffer _buffer;
    private readonly int _start;
    private readonly int _dataStart;
    private readonly int _maxEntries;
    private int _entries;
    private int _lastTag;

    public SprotoStructWriter(SprotoBuffer buffer, int maxFields)
    {
        _buffer = buffer;
        _start = buffer.Length;
        _maxEntries = Math.Max(1, maxFields) * EntriesPerField;
        buffer.Append(2 + (2 * _maxEntries));
        _dataStart = buffer.Length;
        _entries = 0;
        _lastTag = -1;
    }

    public void WriteInteger(int tag, long value)
    {
        Advance(tag);
        if ((ulong)value < 0x7fff)
        {
            Entry((ushort)((value + 1) * 2));
            return;
        }

        Entry(0);
        if (value is >= int.MinValue and <= int.MaxValue)
        {
            _buffer.WriteUInt32(4);
            _buffer.WriteInt32((int)value);
        }
        else
        {
            _buffer.WriteUInt32(8);
            _buffer.WriteInt64(value);
        }
    }

    public void WriteBoolean(int tag, bool value)
    {
        Advance(tag);
        Entry(value ? (ushort)4 : (ushort)2);
    }

    public void WriteDouble(int tag, double value)
    {
        Advance(tag);
        Entry(0);
        _buffer.WriteUInt32(8);
        _buffer.WriteDouble(value);
    }

    public void WriteBytes(int tag, ReadOnlySpan<byte> value)
    {
        Advance(tag);
        Entry(0);
        _buffer.WriteUInt32((uint)value.Length);
        _buffer.Write(value);
    }

    /// <summary>Starts a value in the data part (a nested struct or an array); close it with <see cref="SprotoBuffer.EndBlock"/>.</summary>
    public int BeginData(int tag)
    {
        Advance(tag);
        Entry(0);
        return _buffer.BeginBlock();
    }

    /// <summary>Writes the field count, closes the gap before the data part and returns the struct's size.</summary>
    public int End()
    {
        _buffer.WriteUInt16At(_start, (ushort)_entries);
        _buffer.Compact(_dataStart, _start + 2 + (2 * _entries));
        return _buffer.Length - _start;
    }

    private void Advance(int tag)
    {
        if (tag <= _lastTag || tag > ushort.MaxValue)
        {
            throw new SprotoException("sproto encode: tag " + tag.ToString(System.Globalization.CultureInfo.InvariantCulture) + " out of order");
        }

        var gap = tag - _lastTag - 1;
        while (gap > 0)
        {
            var step = Math.Min(gap, MaxSkip);
            Entry((ushort)((step * 2) - 1));
            gap -= step;
        }

        _lastTag = tag;
    }

    private void Entry(ushort value)
    {
        if (_entries == _maxEntries)
        {
            throw new SprotoException("sproto encode: more fields than the type declares");
        }

        _buffer.WriteUInt16At(_start + 2 + (2 * _entries), value);
        _entries++;
    }
}
