using System.Buffers;
using System.Security.Cryptography;

namespace Framework;

/// <summary>MD5 of a file's bytes in lower-case hexadecimal, read in large blocks (for worker threads).</summary>
internal static class FileDigest
{
    private const int BlockSize = 128 * 1024;

    public static string Md5(Stream stream)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var block = ArrayPool<byte>.Shared.Rent(BlockSize);
        try
        {
            int read;
            while ((read = stream.Read(block, 0, BlockSize)) > 0) hash.AppendData(block, 0, read);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    public static string Md5(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        return Md5(stream);
    }
}
