using System.Collections.Concurrent;

namespace Framework;

public sealed partial class Downloader
{
    /// <summary>Byte arrays kept by exact length for reuse; unbounded, and unused by the host itself.</summary>
    public static class BytesPool
    {
        private static readonly ConcurrentDictionary<int, ConcurrentBag<byte[]>> _BytesPool = new();

        public static byte[] Rent(int size) =>
            _BytesPool.TryGetValue(size, out var bag) && bag.TryTake(out var bytes) ? bytes : new byte[size];

        public static void Return(byte[] bytes)
        {
            ArgumentNullException.ThrowIfNull(bytes);
            _BytesPool.GetOrAdd(bytes.Length, static _ => []).Add(bytes);
        }
    }
}
