using System.Diagnostics;
using System.Text;
using Framework;

namespace Kestrune.Tests.Scripting;

public sealed class XxteaTests
{
    private static readonly byte[] Key = Encoding.UTF8.GetBytes(LuaAsset.DefaultDecodeKey);

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(13)]
    [InlineData(1000)]
    public void Encrypt_then_decrypt_gives_the_data_back(int length)
    {
        byte[] data = Enumerable.Range(0, length).Select(i => (byte)(i * 31 + 7)).ToArray();
        byte[] encrypted = Xxtea.Encrypt(data, Key);
        Assert.Equal((length + 3) / 4 * 4 + 4, encrypted.Length);
        Assert.Equal(data, Xxtea.Decrypt(encrypted, Key));
    }

    [Fact]
    public void A_length_word_out_of_range_is_refused()
    {
        byte[] encrypted = Xxtea.Encrypt("return 'module'"u8, Key);
        Assert.Null(Xxtea.Decrypt(encrypted, "WrongKeyLetters"u8));
        Assert.Null(Xxtea.Decrypt(encrypted.AsSpan(0, encrypted.Length - 4), Key));
        Assert.Null(Xxtea.Decrypt(new byte[] { 1, 2, 3 }, Key));
    }

    [Fact]
    public void Keys_are_cut_or_zero_padded_to_sixteen_bytes()
    {
        byte[] encrypted = Xxtea.Encrypt("abc"u8, "0123456789abcdefIGNORED"u8);
        Assert.Equal("abc"u8.ToArray(), Xxtea.Decrypt(encrypted, "0123456789abcdef"u8));
        byte[] shortKey = Xxtea.Encrypt("abc"u8, "key"u8);
        Assert.Equal("abc"u8.ToArray(), Xxtea.Decrypt(shortKey, "key\0\0\0"u8));
    }

    [Fact]
    public void Lua_assets_decode_only_when_encoded()
    {
        byte[] text = "print('hi')"u8.ToArray();
        Assert.Equal(text, new LuaAsset { encode = false, data = text }.GetDecodeBytes());
        Assert.Equal(text, new LuaAsset { data = Xxtea.Encrypt(text, Key) }.GetDecodeBytes());
    }

    [SkippableFact]
    public void Matches_the_xxtea_node_package()
    {
        const string plaintext = "local M = {} -- 模块\nreturn M";
        string hex = NodeEncrypt(plaintext, LuaAsset.DefaultDecodeKey);
        byte[] theirs = Convert.FromHexString(hex);
        Assert.Equal(Encoding.UTF8.GetBytes(plaintext), Xxtea.Decrypt(theirs, Key));
        Assert.Equal(theirs, Xxtea.Encrypt(Encoding.UTF8.GetBytes(plaintext), Key));
    }

    /// <summary>Installs the npm package "xxtea-node" into a temporary folder and encrypts with it.</summary>
    private static string NodeEncrypt(string plaintext, string key)
    {
        string folder = Directory.CreateTempSubdirectory("kestrune-xxtea-").FullName;
        try
        {
            Skip.If(Run("npm", folder, "--version") is null, "npm is not installed here");
            Skip.If(Run("npm", folder, "install", "--silent", "--no-audit", "--no-fund", "--prefix", folder, "xxtea-node@1.1.5") is null,
                "the npm package xxtea-node could not be installed (no registry?)");
            string script = "const x = require('xxtea-node');"
                + "process.stdout.write(Buffer.from(x.encrypt(Buffer.from(process.argv[1], 'utf8'), Buffer.from(process.argv[2], 'utf8'))).toString('hex'));";
            string? hex = Run("node", folder, "-e", script, plaintext, key);
            Skip.If(string.IsNullOrEmpty(hex), "node could not run the xxtea-node package");
            return hex!;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string? Run(string file, string workingDirectory, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        try
        {
            using Process process = Process.Start(start)!;
            string output = process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            if (!process.WaitForExit(120_000)) { process.Kill(); return null; }
            return process.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
