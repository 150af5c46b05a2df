using System.Numerics;

namespace Framework.Sproto;

/// <summary>
/// The zero-packing of encoded messages. The input is taken in 8-byte words (the last one padded with zeros);
/// each word becomes a bit mask of its non-zero bytes followed by those bytes. Mask 0xFF instead starts a raw
/// run: a count N, then (N + 1) words copied as they are.
/// </summary>
public static class SprotoPacker
{
    private const int MaxRunWords = 256;

    // A run goes on through words with at least this many non-zero bytes: ending it and opening a new
    // one at the next full word would cost two bytes, more than the one or two zeros copied raw.
    private const int RunContinueNonZero = 6;

    public static byte[] Pack(ReadOnlySpan<byte> source)
    {
        var buffer = new SprotoBuffer(source.Length + 2 + (source.Length / 256 * 2));
        Pack(source, buffer);
        return buffer.ToArray();
    }

    public static byte[] Unpack(ReadOnlySpan<byte> source)
    {
        var buffer = new SprotoBuffer(source.Length * 2);
        Unpack(source, buffer);
        return buffer.ToArray();
    }

    public static void Pack(ReadOnlySpan<byte> source, SprotoBuffer destination)
    {
        var words = (source.Length + 7) / 8;
        Span<byte> word = stackalloc byte[8];
        var index = 0;
        while (index < words)
        {
            LoadWord(source, index, word);
            if (NonZeroCount(word) == 8)
            {
                var count = 1;
                while (index + count < words && count < MaxRunWords)
                {
                    LoadWord(source, index + count, word);
                    if (NonZeroCount(word) < RunContinueNonZero)
                    {
                        break;
                    }

                    count++;
                }

                destination.WriteByte(0xFF);
                destination.WriteByte((byte)(count - 1));
                var run = destination.Append(count * 8);
                var start = index * 8;
                var available = Math.Min(count * 8, source.Length - start);
                source.Slice(start, available).CopyTo(run);
                run[available..].Clear();
                index += count;
                continue;
            }

            var tagPosition = destination.Length;
            destination.WriteByte(0);
            byte mask = 0;
            for (var i = 0; i < 8; i++)
            {
                if (word[i] != 0)
                {
                    mask |= (byte)(1 << i);
                    destination.WriteByte(word[i]);
                }
            }

            destination.RawData[tagPosition] = mask;
            index++;
        }
    }

    public static void Unpack(ReadOnlySpan<byte> source, SprotoBuffer destination)
    {
        var position = 0;
        while (position < source.Length)
        {
            var mask = source[position++];
            if (mask == 0xFF)
            {
                if (position >= source.Length)
                {
                    throw Truncated();
                }

                var length = (source[position++] + 1) * 8;
                if (source.Length - position < length)
                {
                    throw Truncated();
                }

                destination.Write(source.Slice(position, length));
                position += length;
                continue;
            }

            var needed = BitOperations.PopCount(mask);
            if (source.Length - position < needed)
            {
                throw Truncated();
            }

            var word = destination.Append(8);
            for (var i = 0; i < 8; i++)
            {
                word[i] = (mask & (1 << i)) != 0 ? source[position++] : (byte)0;
            }
        }
    }

    private static void LoadWord(ReadOnlySpan<byte> source, int index, Span<byte> word)
    {
        var start = index * 8;
        var available = Math.Min(8, source.Length - start);
        source.Slice(start, available).CopyTo(word);
        word[available..].Clear();
    }

    private static int NonZeroCount(ReadOnlySpan<byte> word)
    {
        var count = 0;
        foreach (var b in word)
        {
            if (b != 0)
            {
                count++;
            }
        }

        return count;
    }

    private static SprotoException Truncated() => new("sproto unpack: truncated input");
}
