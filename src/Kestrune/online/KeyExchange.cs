using System.Security.Cryptography;

namespace Framework.Network;

/// <summary>
/// The 64-bit Diffie-Hellman exchange of the login handshake: modulus 2^64 - 59, generator 5.
/// Products are taken in 128 bits, so no step can overflow.
/// </summary>
internal static class KeyExchange
{
    public const ulong Prime = 18446744073709551557UL;

    public const ulong Generator = 5;

    /// <summary>A uniformly random non-zero 64-bit private key from the system's secure random source.</summary>
    public static ulong CreatePrivateKey()
    {
        Span<byte> bytes = stackalloc byte[sizeof(ulong)];
        ulong key;
        do
        {
            RandomNumberGenerator.Fill(bytes);
            key = BitConverter.ToUInt64(bytes);
        }
        while (key == 0);

        return key;
    }

    public static ulong PublicKey(ulong privateKey) => ModPow(Generator, privateKey);

    public static ulong SharedSecret(ulong otherPublicKey, ulong privateKey) => ModPow(otherPublicKey, privateKey);

    /// <summary>
    /// False for the values that fix the shared secret whatever our key: 0, the order-2 subgroup
    /// {1, p - 1}, and anything not below p.
    /// </summary>
    public static bool IsValidPublicKey(ulong value) => value > 1 && value < Prime - 1;

    public static ulong ModPow(ulong value, ulong exponent)
    {
        ulong result = 1;
        var square = value % Prime;
        while (exponent != 0)
        {
            if ((exponent & 1) != 0) result = MulMod(result, square);
            square = MulMod(square, square);
            exponent >>= 1;
        }

        return result;
    }

    private static ulong MulMod(ulong a, ulong b) => (ulong)((UInt128)a * b % Prime);
}
