namespace Kestrune.Platform.UI;

/// <summary>
/// A counter that moves whenever any rect transform's placement, size, parent or activity changes.
/// Cached rects, world matrices and canvas batches remember the value they were computed at, so a
/// frame in which nothing changed recomputes nothing. It is shared by every engine in the process: a
/// change elsewhere only costs a recomputation, never a stale value.
/// </summary>
internal static class LayoutEpoch
{
    private static int _current;

    public static int Current => Volatile.Read(ref _current);

    public static void Bump() => Interlocked.Increment(ref _current);

    /// <summary>Stores a layout-affecting setting; only a real change moves the epoch.</summary>
    public static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Bump();
    }
}
