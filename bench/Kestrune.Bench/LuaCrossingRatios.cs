using System.Diagnostics;
using System.Globalization;

namespace Kestrune.Bench;

/// <summary>
/// The crossings of <see cref="LuaBenchmarks"/> timed interleaved (run with <c>--lua-crossings [rounds]</c>): each round
/// runs every case once beside the raw KeraLua baseline, so a busy machine slows both alike; it prints the median
/// time per crossing and the ratio of the medians. BenchmarkDotNet runs the cases one after another, which on a shared
/// machine lets a burst of load land on one side only. The Lua wrapper path (the host without the native trampoline)
/// is timed in a second pass of its own: interleaved with the first, its calls through the same host code would
/// disturb the other's branch history.
/// </summary>
public static class LuaCrossingRatios
{
    private const int CallsPerSample = 10;
    private const int CrossingsPerCall = 1000;

    public static void Print(int rounds)
    {
        var b = new LuaBenchmarks();
        b.Setup();
        try
        {
            (string Name, Func<double> Ours, Func<double> Raw, Func<double> Wrapped)[] cases =
            [
                ("static call", () => b.StaticCall(), b.StaticCallRaw, () => b.StaticCallWrapped()),
                ("property get", b.PropertyRead, b.PropertyReadRaw, b.PropertyReadWrapped),
                ("property set", b.PropertyWrite, b.PropertyWriteRaw, b.PropertyWriteWrapped),
                ("o:Move(dx, dy)", b.MethodCall, b.MethodCallRaw, b.MethodCallWrapped),
            ];
            var host = Interleaved(rounds, cases.Select(c => (c.Ours, c.Raw)).ToArray());
            var wrapped = Interleaved(rounds, cases.Select(c => (c.Wrapped, c.Raw)).ToArray());
            Console.WriteLine($"medians of {rounds} interleaved rounds, ns per crossing");
            Console.WriteLine($"{"crossing",-16}{"host",8}{"raw",8}{"ratio",8}{"wrapper",10}{"raw",8}{"ratio",8}");
            for (int i = 0; i < cases.Length; i++)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{cases[i].Name,-16}{host[i].Case,8:F1}{host[i].Raw,8:F1}{host[i].Case / host[i].Raw,8:F2}{wrapped[i].Case,10:F1}{wrapped[i].Raw,8:F1}{wrapped[i].Case / wrapped[i].Raw,8:F2}"));
            }
        }
        finally
        {
            b.Cleanup();
        }
    }

    /// <summary>The median time per crossing of each case and of its baseline, timed in turn in every round.</summary>
    private static (double Case, double Raw)[] Interleaved(int rounds, (Func<double> Case, Func<double> Raw)[] pairs)
    {
        var samples = pairs.Select(_ => (Case: new List<double>(rounds), Raw: new List<double>(rounds))).ToArray();
        // Warm-up rounds let the tiered JIT finish with every case before any sample counts.
        for (int round = -Math.Max(rounds, 2000); round < rounds; round++)
        {
            for (int i = 0; i < pairs.Length; i++)
            {
                double time = Time(pairs[i].Case), raw = Time(pairs[i].Raw);
                if (round < 0) continue;
                samples[i].Case.Add(time);
                samples[i].Raw.Add(raw);
            }
        }
        return samples.Select(s => (Median(s.Case), Median(s.Raw))).ToArray();
    }

    private static double Time(Func<double> call)
    {
        long start = Stopwatch.GetTimestamp();
        for (int k = 0; k < CallsPerSample; k++) call();
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds / (CallsPerSample * CrossingsPerCall);
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
