using System.Buffers.Binary;

namespace Framework.Sproto;

/// <summary>
/// Walks the fields of one encoded struct in tag order. Every length is checked against the bytes at hand,
/// so a truncated or corrupted message ends in a <see cref="SprotoException"/>, never a read past the end.
/// </summary>
public ref struct SprotoStructReader
{
    private readonly ReadOnlySpan<byte> _message;
    private readonly int _entryCount;
    private int _entryIndex;
    private int _dataPosition;
    private int _dataOffset;

    public SprotoStructReader(ReadOnlySpan<byte> message)
    {
        if (message.Length < 2)
        {
            throw Truncated();
        }

        _message = message;
        _entryCount = BinaryPrimitives.ReadUInt16LittleEndian(message);
        _dataPosition = 2 + (2 * _entryCount);
        if (_dataPosition > message.Length)
        {
            throw Truncated();
        }

        _entryIndex = 0;
        _dataOffset = 0;
        Tag = -1;
        HasData = false;
        Value = 0;
        DataLength = 0;
    }

    public int Tag { get; private set; }

    /// <summary>True when the current value is in the data part; otherwise <see cref="Value"/> holds it.</summary>
    public bool HasData { get; private set; }

    public int Value { get; private set; }

    public readonly ReadOnlySpan<byte> Data => _message.Slice(_dataOffset, DataLength);

    /// <summary>Where <see cref="Data"/> starts inside the message.</summary>
    public readonly int DataOffset => _dataOffset;

    public int DataLength { get; private set; }

    /// <summary>The bytes the struct takes, once <see cref="MoveNext"/> has returned false.</summary>
    public readonly int Consumed => _dataPosition;

    public bool MoveNext()
    {
        while (_entryIndex < _entryCount)
        {
            int entry = BinaryPrimitives.ReadUInt16LittleEndian(_message[(2 + (2 * _entryIndex))..]);
            _entryIndex++;
            if ((entry & 1) != 0)
            {
                Tag += (entry + 1) / 2;
                continue;
            }

            Tag++;
            if (entry != 0)
            {
                HasData = false;
                Value = (entry / 2) - 1;
                DataLength = 0;
                return true;
            }

            var block = ReadBlock(_message, ref _dataPosition, out _dataOffset);
            HasData = true;
            Value = 0;
            DataLength = block;
            return true;
        }

        return false;
    }

    /// <summary>Reads a 32-bit length at <paramref name="position"/>, checks the block fits and moves past it.</summary>
    public static int ReadBlock(ReadOnlySpan<byte> data, ref int position, out int offset)
    {
        if (data.Length - position < 4)
        {
            throw Truncated();
        }

        var length = BinaryPrimitives.ReadUInt32LittleEndian(data[position..]);
        offset = position + 4;
        if (length > (uint)(data.Length - offset))
        {
            throw Truncated();
        }

        position = offset + (int)length;
        return (int)length;
    }

    /// <summary>The integer in a data block: 4 bytes sign-extended, or 8 bytes.</summary>
    public static long ReadDataInteger(ReadOnlySpan<byte> data) => data.Length switch
    {
        4 => BinaryPrimitives.ReadInt32LittleEndian(data),
        8 => BinaryPrimitives.ReadInt64LittleEndian(data),
        _ => throw new SprotoException("sproto decode: an integer takes 4 or 8 bytes, not " + data.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)),
    };

    internal static SprotoException Truncated() => new("sproto decode: truncated message");
}
