using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Kestrune.TestPeer;

/// <summary>
/// The server side of the login handshake, in arbitrary-precision arithmetic so it checks the
/// client's 64-bit modular code rather than sharing it.
/// </summary>
public static class LoginServer
{
    public static readonly BigInteger Prime = BigInteger.Pow(2, 64) - 59;

    public static readonly BigInteger Generator = 5;

    public static string ChallengeLine(byte[] challenge) => Convert.ToBase64String(challenge);

    /// <summary>
    /// Runs the whole exchange on the connection. <paramref name="serverKeyLine"/> replaces the
    /// server's honest key line, for the fault cases.
    /// </summary>
    public static async Task<LoginOutcome> RunAsync(PeerConnection connection, byte[] challenge, string? serverKeyLine = null)
    {
        await connection.WriteLineAsync(ChallengeLine(challenge));
        return await ContinueAfterChallengeAsync(connection, challenge, serverKeyLine);
    }

    /// <summary>The exchange after a challenge the test sent itself (for example inside the gateway's answer).</summary>
    public static async Task<LoginOutcome> ContinueAfterChallengeAsync(PeerConnection connection, byte[] challenge, string? serverKeyLine = null)
    {
        var clientPublicLine = await connection.ReadLineAsync();
        var clientPublicBytes = Convert.FromBase64String(clientPublicLine);
        if (clientPublicBytes.Length != 8) throw new InvalidDataException("client key line is not 8 bytes");
        var clientPublic = FromLittleEndian(clientPublicBytes);

        var serverPrivate = RandomExponent();
        var serverPublic = BigInteger.ModPow(Generator, serverPrivate, Prime);
        await connection.WriteLineAsync(serverKeyLine ?? Convert.ToBase64String(ToLittleEndian(serverPublic)));
        if (serverKeyLine is not null) return new LoginOutcome([], false);

        var sessionKey = ToLittleEndian(BigInteger.ModPow(clientPublic, serverPrivate, Prime));
        var proof = Convert.FromBase64String(await connection.ReadLineAsync());
        var expected = HMACSHA1.HashData(sessionKey, challenge);
        return new LoginOutcome(sessionKey, proof.AsSpan().SequenceEqual(expected));
    }

    /// <summary>Decrypts the token line the scripts send after the handshake.</summary>
    public static string DecryptToken(byte[] sessionKey, string tokenLine)
    {
        using var des = DES.Create();
        des.Key = sessionKey;
        return Encoding.UTF8.GetString(des.DecryptEcb(Convert.FromBase64String(tokenLine), PaddingMode.PKCS7));
    }

    public static byte[] ToLittleEndian(BigInteger value)
    {
        var bytes = new byte[8];
        for (var i = 0; i < 8; i++) bytes[i] = (byte)((value >> (8 * i)) & 0xFF);
        return bytes;
    }

    public static BigInteger FromLittleEndian(byte[] bytes)
    {
        BigInteger value = 0;
        for (var i = bytes.Length - 1; i >= 0; i--) value = (value << 8) | bytes[i];
        return value;
    }

    private static BigInteger RandomExponent()
    {
        var bytes = RandomNumberGenerator.GetBytes(8);
        return FromLittleEndian(bytes) % (Prime - 3) + 2;
    }
}
