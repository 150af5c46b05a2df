using System.Security.Cryptography;
using System.Text;

namespace Framework;

/// <summary>
/// The cipher of encrypted configuration texts: AES-256-CBC with PKCS7 padding, key and IV from
/// PBKDF2-HMAC-SHA1 over the build's password and salt. It must match the tool that writes them.
/// </summary>
internal static class ConfigCipher
{
    public const int Iterations = 1000;
    public const int KeySize = 32;
    public const int IvSize = 16;

    public static byte[] Encrypt(ReadOnlySpan<byte> plaintext)
    {
        using var aes = Create(out var iv);
        return aes.EncryptCbc(plaintext, iv, PaddingMode.PKCS7);
    }

    public static byte[] Decrypt(ReadOnlySpan<byte> ciphertext)
    {
        using var aes = Create(out var iv);
        return aes.DecryptCbc(ciphertext, iv, PaddingMode.PKCS7);
    }

    /// <summary>The first 32 derived bytes are the key, the next 16 the initialisation vector.</summary>
    internal static byte[] DeriveKeyAndIv() => Rfc2898DeriveBytes.Pbkdf2(
        Encoding.UTF8.GetBytes(BuildSettings.ConfigPassword),
        BuildSettings.ConfigSalt,
        Iterations,
        HashAlgorithmName.SHA1,
        KeySize + IvSize);

    private static Aes Create(out byte[] iv)
    {
        var derived = DeriveKeyAndIv();
        var aes = Aes.Create();
        aes.Key = derived[..KeySize];
        iv = derived[KeySize..];
        return aes;
    }
}
