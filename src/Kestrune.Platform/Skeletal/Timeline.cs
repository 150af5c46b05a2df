namespace Kestrune.Platform.Skeletal;

/// <summary>Keyed values of one bone or slot property over an animation's time.</summary>
public abstract class Timeline
{
    /// <summary>Poses <paramref name="skeleton"/> at <paramref name="time"/> with weight <paramref name="alpha"/>.</summary>
    public abstract void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend);

    /// <summary>The index of the last key at or before <paramref name="time"/>, or −1 before the first.</summary>
    protected static int KeyAt(float[] times, float time)
    {
        var i = Array.BinarySearch(times, time);
        return i >= 0 ? LastEqual(times, i) : ~i - 1;
    }

    private static int LastEqual(float[] times, int i)
    {
        while (i + 1 < times.Length && times[i + 1] == times[i]) i++;
        return i;
    }
}
