using System.Buffers.Binary;

namespace Framework.Sproto;

/// <summary>A growable byte buffer that encoders and the packer write into; reused across messages to spare allocations.</summary>
public sealed class SprotoBuffer
{
    private byte[] _data;

    public SprotoBuffer(int capacity = 256)
    {
        _data = new byte[Math.Max(16, capacity)];
    }

    public int Length { get; private set; }

    public ReadOnlySpan<byte> WrittenSpan => _data.AsSpan(0, Length);

    internal byte[] RawData => _data;

    public void Clear() => Length = 0;

    public byte[] ToArray() => WrittenSpan.ToArray();

    public Span<byte> Append(int count)
    {
        EnsureCapacity(count);
        var span = _data.AsSpan(Length, count);
        Length += count;
        return span;
    }

    public void WriteByte(byte value) => Append(1)[0] = value;

    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Append(2), value);

    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Append(4), value);

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Append(4), value);

    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Append(8), value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Append(8), value);

    public void Write(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Append(bytes.Length));

    /// <summary>Starts a block prefixed by its 32-bit length; <see cref="EndBlock"/> fills the length in.</summary>
    public int BeginBlock()
    {
        var mark = Length;
        Append(4);
        return mark;
    }

    public void EndBlock(int mark) =>
        BinaryPrimitives.WriteUInt32LittleEndian(_data.AsSpan(mark, 4), checked((uint)(Length - mark - 4)));

    internal void WriteUInt16At(int position, ushort value) =>
        BinaryPrimitives.WriteUInt16LittleEndian(_data.AsSpan(position, 2), value);

    /// <summary>Moves the bytes from <paramref name="from"/> to the end down to <paramref name="to"/> and shortens the buffer.</summary>
    internal void Compact(int from, int to)
    {
        if (from == to)
        {
            return;
        }

        _data.AsSpan(from, Length - from).CopyTo(_data.AsSpan(to));
        Length -= from - to;
    }

    private void EnsureCapacity(int extra)
    {
        var needed = (long)Length + extra;
        if (needed <= _data.Length)
        {
            return;
        }

        if (needed > Array.MaxLength)
        {
            throw new SprotoException("sproto: message too large");
        }

        var size = (int)Math.Min(Array.MaxLength, Math.Max(needed, (long)_data.Length * 2));
        Array.Resize(ref _data, size);
    }
}
