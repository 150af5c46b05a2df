namespace Framework;

/// <summary>
/// XXTEA (Corrected Block TEA) in the form of the common xxtea libraries: data as little-endian 32-bit words,
/// the plaintext length in a last word, the key's bytes cut or zero-padded to 16.
/// </summary>
public static class Xxtea
{
    private const uint Delta = 0x9E3779B9;

    public static byte[] Encrypt(ReadOnlySpan<byte> data, ReadOnlySpan<byte> key)
    {
        if (data.Length == 0) return [];
        uint[] v = ToWords(data, includeLength: true);
        EncryptWords(v, KeyWords(key));
        return ToBytes(v, includeLength: false)!;
    }

    /// <summary>The plaintext, or null when the data is too short or its length word is out of range (wrong key or damaged data).</summary>
    public static byte[]? Decrypt(ReadOnlySpan<byte> data, ReadOnlySpan<byte> key)
    {
        if (data.Length == 0) return [];
        uint[] v = ToWords(data, includeLength: false);
        if (v.Length < 2) return null;
        DecryptWords(v, KeyWords(key));
        return ToBytes(v, includeLength: true);
    }

    private static uint[] KeyWords(ReadOnlySpan<byte> key)
    {
        Span<byte> padded = stackalloc byte[16];
        key[..Math.Min(16, key.Length)].CopyTo(padded);
        return ToWords(padded, includeLength: false);
    }

    private static uint[] ToWords(ReadOnlySpan<byte> data, bool includeLength)
    {
        int n = (data.Length + 3) / 4;
        var words = new uint[includeLength ? n + 1 : n];
        for (int i = 0; i < data.Length; i++) words[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
        if (includeLength) words[n] = (uint)data.Length;
        return words;
    }

    private static byte[]? ToBytes(uint[] words, bool includeLength)
    {
        int length = words.Length << 2;
        if (includeLength)
        {
            uint m = words[^1];
            length -= 4;
            if (m + 3 < length || m > length) return null;
            length = (int)m;
        }
        var bytes = new byte[length];
        for (int i = 0; i < length; i++) bytes[i] = (byte)(words[i >> 2] >> ((i & 3) << 3));
        return bytes;
    }

    private static uint Mix(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));

    private static void EncryptWords(uint[] v, uint[] k)
    {
        int n = v.Length;
        uint z = v[n - 1], sum = 0;
        for (int rounds = 6 + 52 / n; rounds > 0; rounds--)
        {
            sum = unchecked(sum + Delta);
            uint e = (sum >> 2) & 3;
            int p;
            uint y;
            for (p = 0; p < n - 1; p++)
            {
                y = v[p + 1];
                z = v[p] = unchecked(v[p] + Mix(sum, y, z, p, e, k));
            }
            y = v[0];
            z = v[n - 1] = unchecked(v[n - 1] + Mix(sum, y, z, p, e, k));
        }
    }

    private static void DecryptWords(uint[] v, uint[] k)
    {
        int n = v.Length;
        int rounds = 6 + 52 / n;
        uint sum = unchecked((uint)rounds * Delta), y = v[0];
        for (; rounds > 0; rounds--)
        {
            uint e = (sum >> 2) & 3;
            int p;
            uint z;
            for (p = n - 1; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] = unchecked(v[p] - Mix(sum, y, z, p, e, k));
            }
            z = v[n - 1];
            y = v[0] = unchecked(v[0] - Mix(sum, y, z, p, e, k));
            sum = unchecked(sum - Delta);
        }
    }
}
