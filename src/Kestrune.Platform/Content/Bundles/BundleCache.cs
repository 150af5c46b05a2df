namespace Kestrune.Platform.Content;

/// <summary>
/// The engine's bundle cache: bundle files kept in memory by (name, version hash), so a bundle that
/// is unloaded and loaded again with the same hash is not read twice, and a new hash always reads the
/// file. Clearing a name drops every version of it. Bounded by <see cref="CapacityBytes"/>; the
/// least recently used versions go first.
/// </summary>
public static class BundleCache
{
    private static readonly Lock Gate = new();
    private static readonly LinkedList<CachedVersion> Versions = [];
    private static long _bytes;

    /// <summary>The cache is in memory, so it is ready from the start.</summary>
    public static bool Ready => true;

    public static long CapacityBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>The bytes held now.</summary>
    public static long SizeBytes
    {
        get { lock (Gate) return _bytes; }
    }

    /// <summary>Opens the bundle from the cached version of (<paramref name="name"/>, <paramref name="hash"/>), or reads the location and caches it.</summary>
    public static BundleLoadRequest LoadFromCacheOrFile(string location, string name, string hash)
    {
        var path = ContentLocation.ToFilePath(location);
        if (path is null) return BundleLoadRequest.Completed(location, null, $"Cannot read '{location}': the location scheme is not supported here.", null);
        return BundleLoadRequest.Start(location, () =>
        {
            var cached = Take(name, hash);
            if (cached is null)
            {
                try
                {
                    cached = File.ReadAllBytes(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    return (null, $"Cannot read the bundle file '{path}': {e.Message}", null);
                }
                var (bundle, failure) = Bundle.TryOpen(cached, path);
                if (bundle is not null) Put(name, hash, cached);
                return (bundle, null, failure);
            }
            var (fromCache, cacheFailure) = Bundle.TryOpen(cached, path);
            return (fromCache, null, cacheFailure);
        });
    }

    public static bool IsVersionCached(string name, string hash)
    {
        lock (Gate) return Versions.Any(v => v.Name == name && v.Hash == hash);
    }

    /// <summary>Drops every cached version of the bundle; false while a bundle of that name is loaded (its files are in use).</summary>
    public static bool ClearAllCachedVersions(string name)
    {
        if (Bundle.GetAllLoaded().Any(b => b.FullName == name)) return false;
        lock (Gate)
        {
            for (var node = Versions.First; node is not null;)
            {
                var next = node.Next;
                if (node.Value.Name == name) Remove(node);
                node = next;
            }
        }
        return true;
    }

    /// <summary>Drops every cached version; false while any bundle is loaded.</summary>
    public static bool ClearAll()
    {
        if (Bundle.GetAllLoaded().Count > 0) return false;
        Reset();
        return true;
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            Versions.Clear();
            _bytes = 0;
        }
    }

    private static byte[]? Take(string name, string hash)
    {
        lock (Gate)
        {
            for (var node = Versions.First; node is not null; node = node.Next)
                if (node.Value.Name == name && node.Value.Hash == hash)
                {
                    Versions.Remove(node);
                    Versions.AddFirst(node);
                    return node.Value.Data;
                }
        }
        return null;
    }

    private static void Put(string name, string hash, byte[] data)
    {
        if (data.Length > CapacityBytes) return;
        lock (Gate)
        {
            if (Versions.Any(v => v.Name == name && v.Hash == hash)) return;
            Versions.AddFirst(new CachedVersion(name, hash, data));
            _bytes += data.Length;
            while (_bytes > CapacityBytes && Versions.Last is { } oldest) Remove(oldest);
        }
    }

    private static void Remove(LinkedListNode<CachedVersion> node)
    {
        _bytes -= node.Value.Data.Length;
        Versions.Remove(node);
    }

    private sealed record CachedVersion(string Name, string Hash, byte[] Data);
}
