using System.Security.Cryptography;

namespace Framework.Network;

/// <summary>
/// The session cipher of one completed login handshake: DES-ECB with PKCS7 padding for the token,
/// HMAC-SHA1 for proofs, both keyed with the 8-byte session key.
/// </summary>
public sealed class Crypto
{
    public const int KeyLength = 8;

    public readonly ICryptoTransform Encryptor;

    public readonly HMACSHA1 Hmac;

    public Crypto(byte[] secretKey)
        : this(secretKey, DES.Create)
    {
    }

    internal Crypto(byte[] secretKey, Func<DES> createDes)
    {
        ArgumentNullException.ThrowIfNull(secretKey);
        if (secretKey.Length != KeyLength)
        {
            throw new ArgumentException($"The session key must be {KeyLength} bytes, not {secretKey.Length}.", nameof(secretKey));
        }

        Encryptor = CreateEncryptor(secretKey, createDes);
        Hmac = new HMACSHA1(secretKey);
    }

    /// <summary>DES-ECB ciphertext with one to eight PKCS7 padding bytes.</summary>
    public byte[] Encrypt(byte[] data) => Encryptor.TransformFinalBlock(data, 0, data.Length);

    private static ICryptoTransform CreateEncryptor(byte[] key, Func<DES> createDes)
    {
        DES des;
        try
        {
            des = createDes();
        }
        catch (Exception e) when (e is PlatformNotSupportedException or CryptographicException)
        {
            throw new PlatformNotSupportedException(
                "DES is not available on this machine, so the login token cannot be encrypted: " + e.Message, e);
        }

        using (des)
        {
            des.Mode = CipherMode.ECB;
            des.Padding = PaddingMode.PKCS7;
            return des.CreateEncryptor(key, new byte[KeyLength]);
        }
    }
}
