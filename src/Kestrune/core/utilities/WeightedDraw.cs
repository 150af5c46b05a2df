using Kestrune.Platform.Mathematics;

namespace Framework.Utilities;

/// <summary>The weighted index walk the index samplers share.</summary>
internal static class WeightedDraw
{
    // The largest rounding a float running sum of n weights near 1 can collect: a walk whose weights
    // were meant to sum to 1 ends within this of it.
    private const float RoundingPerWeight = 1f / (1 << 23);

    /// <summary>
    /// The first index whose running sum reaches a uniform draw in 0..1; -1 when none does. A last
    /// sum within rounding of 1 counts as exactly 1, so weights that sum to 1 never answer -1 for a
    /// draw at or near 1, which their float sum (0.9999999 for twelve weights of 1/12) would otherwise do.
    /// </summary>
    public static int Index(int count, Func<int, float> weight)
    {
        var r = EngineRandom.Current.Value;
        var sum = 0f;
        for (var i = 0; i < count; i++)
        {
            sum += weight(i);
            if (i == count - 1 && MathF.Abs(sum - 1f) <= count * RoundingPerWeight) sum = 1f;
            if (r <= sum) return i;
        }
        return -1;
    }
}
