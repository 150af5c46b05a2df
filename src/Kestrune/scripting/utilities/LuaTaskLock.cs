namespace Framework;

/// <summary>
/// Named asynchronous locks shared by host code and scripts. The first <see cref="Lock"/> of a name fixes its
/// capacity; entries live for the process. Waiters resume on the caller's context (the main thread).
/// </summary>
public static class LuaTaskLock
{
    private static readonly Dictionary<string, SemaphoreSlim> _asyncLocks = new(StringComparer.Ordinal);

    public static async Task Lock(string unique, int limit)
    {
        if (!_asyncLocks.TryGetValue(unique, out SemaphoreSlim? semaphore))
        {
            semaphore = new SemaphoreSlim(limit);
            _asyncLocks.Add(unique, semaphore);
        }
        await semaphore.WaitAsync();
    }

    /// <summary>Returns one unit to the named lock; a name never locked is ignored.</summary>
    public static void ReleaseLock(string unique)
    {
        if (_asyncLocks.TryGetValue(unique, out SemaphoreSlim? semaphore)) semaphore.Release();
    }

    internal static bool Exists(string unique) => _asyncLocks.ContainsKey(unique);

    internal static void Reset() => _asyncLocks.Clear();
}
