namespace Kestrune.Platform.Mathematics;

/// <summary>
/// The engine's random generator: floats drawn in 0..1 with both ends included, and ranges built on
/// them. Each engine owns one (seeded, or scripted by a test); <see cref="Current"/> is the running
/// engine's. Main thread only, like everything else it serves.
/// </summary>
public sealed class EngineRandom
{
    // 2^24 + 1 equally spaced values: every float step of a 24-bit mantissa in 0..1, and 1 itself.
    private const int Steps = 1 << 24;

    private static readonly EngineRandom Fallback = new(Environment.TickCount);

    private readonly Random? _generator;
    private readonly Func<float>? _script;

    public EngineRandom(int seed)
    {
        _generator = new Random(seed);
    }

    /// <summary>A generator whose draws are the script's values, clamped to 0..1 (for tests).</summary>
    public EngineRandom(Func<float> script)
    {
        ArgumentNullException.ThrowIfNull(script);
        _script = script;
    }

    /// <summary>The running engine's generator; a process-wide one when no engine runs.</summary>
    public static EngineRandom Current => Loop.Engine.HasCurrent ? Loop.Engine.Current.Random : Fallback;

    /// <summary>A uniform float in 0..1, both included.</summary>
    public float Value => _script is null ? _generator!.Next(Steps + 1) / (float)Steps : Math.Clamp(_script(), 0f, 1f);

    /// <summary>A uniform float in min..max, both included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A uniform integer in min..max−1; min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        if (_script is null) return _generator!.Next(min, maxExclusive);
        var span = (long)maxExclusive - min;
        return (int)(min + Math.Min(span - 1, (long)(Value * span)));
    }
}
