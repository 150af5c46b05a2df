using System.Numerics;
using System.Security.Cryptography;
using Framework.Network;
using Kestrune.TestPeer;

namespace Kestrune.Tests.Online;

public sealed class CryptoTests
{
    private static readonly byte[] Key = [0x13, 0x34, 0x57, 0x79, 0x9B, 0xBC, 0xDF, 0xF1];

    [Theory]
    [InlineData(0, 8)]
    [InlineData(1, 8)]
    [InlineData(7, 8)]
    [InlineData(8, 16)]
    [InlineData(20, 24)]
    public void Encrypt_pads_to_the_next_multiple_of_eight_and_decrypts_back(int length, int expected)
    {
        var data = RandomNumberGenerator.GetBytes(length);
        var cipher = new Crypto(Key).Encrypt(data);

        Assert.Equal(expected, cipher.Length);
        using var des = DES.Create();
        des.Key = Key;
        Assert.Equal(data, des.DecryptEcb(cipher, PaddingMode.PKCS7));
    }

    [Fact]
    public void Encrypt_matches_the_classic_DES_test_vector()
    {
        // FIPS 81 style vector: key 133457799BBCDFF1, block 0123456789ABCDEF -> 85E813540F0AB405.
        var cipher = new Crypto(Key).Encrypt(Convert.FromHexString("0123456789ABCDEF"));
        Assert.Equal("85E813540F0AB405", Convert.ToHexString(cipher, 0, 8));
    }

    [Fact]
    public void Hmac_is_HMAC_SHA1_under_the_session_key()
    {
        var data = "challenge"u8.ToArray();
        Assert.Equal(HMACSHA1.HashData(Key, data), new Crypto(Key).Hmac.ComputeHash(data));
    }

    [Fact]
    public void A_key_of_the_wrong_length_is_refused()
    {
        Assert.Throws<ArgumentException>(() => new Crypto(new byte[7]));
    }

    [Fact]
    public void An_unavailable_DES_says_so()
    {
        var error = Assert.Throws<PlatformNotSupportedException>(
            () => new Crypto(Key, () => throw new PlatformNotSupportedException("no DES here")));
        Assert.Contains("DES is not available on this machine", error.Message);
    }

    [Fact]
    public void Invalid_Base64_is_a_format_error()
    {
        Assert.Throws<FormatException>(() => NetTools.Base64Decode("not base64!"));
        Assert.Throws<FormatException>(() => NetTools.Base64Decode("@@@@"u8.ToArray()));
    }
}

public sealed class KeyExchangeTests
{
    [Fact]
    public void Modular_power_agrees_with_arbitrary_precision_arithmetic()
    {
        var random = new Random(2024);
        var values = new List<ulong> { 0, 1, 2, KeyExchange.Prime - 1, KeyExchange.Prime, KeyExchange.Prime + 1, ulong.MaxValue };
        for (var i = 0; i < 50; i++) values.Add((ulong)random.NextInt64() * 2 + (ulong)random.Next(2));

        foreach (var value in values)
        {
            foreach (var exponent in new[] { 0UL, 1UL, 2UL, ulong.MaxValue, (ulong)random.NextInt64(), (ulong)random.NextInt64() << 1 })
            {
                var expected = BigInteger.ModPow(value, exponent, LoginServer.Prime);
                Assert.Equal((ulong)expected, KeyExchange.ModPow(value, exponent));
            }
        }
    }

    [Fact]
    public void Both_sides_reach_the_same_secret()
    {
        var a = KeyExchange.CreatePrivateKey();
        var b = KeyExchange.CreatePrivateKey();
        Assert.NotEqual(0UL, a);
        Assert.Equal(
            KeyExchange.SharedSecret(KeyExchange.PublicKey(b), a),
            KeyExchange.SharedSecret(KeyExchange.PublicKey(a), b));
    }

    [Theory]
    [InlineData(0UL, false)]
    [InlineData(1UL, false)]
    [InlineData(2UL, true)]
    [InlineData(18446744073709551555UL, true)]
    [InlineData(18446744073709551556UL, false)]
    [InlineData(18446744073709551557UL, false)]
    [InlineData(ulong.MaxValue, false)]
    public void Public_values_that_fix_or_leak_the_secret_are_refused(ulong value, bool valid)
    {
        Assert.Equal(valid, KeyExchange.IsValidPublicKey(value));
    }
}
