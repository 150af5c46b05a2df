using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Framework.Scripting;

namespace Kestrune.Bench;

/// <summary>
/// Scripts making a <c>Vector3</c> per object per frame: the time per vector beside the same loop making a Lua table
/// of three numbers (the raw library's own form, the baseline). <see cref="PrintWorkingSet"/> (run with
/// <c>--vector-memory</c>) makes 10,000,000 vectors and prints the working set after each million.
/// </summary>
[MemoryDiagnoser]
public class VectorMemoryBenchmarks
{
    private const int PerInvoke = 10_000;

    private const string Loop = """
        local V3 = CS.System.Numerics.Vector3
        return function(n) local v for i = 1, n do v = V3(i, 2, 3) end return v.X end
        """;

    private const string TableLoop = "return function(n) local v for i = 1, n do v = { x = i, y = 2, z = 3 } end return v.x end";

    private LuaVm _vm = null!;
    private LuaFunction _vectors = null!;
    private LuaFunction _tables = null!;

    [GlobalSetup]
    public void Setup()
    {
        _vm = new LuaVm();
        _vectors = (LuaFunction)_vm.DoString(Loop, "vectors")[0]!;
        _tables = (LuaFunction)_vm.DoString(TableLoop, "tables")[0]!;
    }

    [GlobalCleanup]
    public void Cleanup() => _vm.Dispose();

    [Benchmark(Description = "Vector3(i, 2, 3) from Lua", OperationsPerInvoke = PerInvoke)]
    public double Vectors() => _vectors.Invoke<int, double>(PerInvoke);

    [Benchmark(Baseline = true, Description = "{ x = i, y = 2, z = 3 } in Lua", OperationsPerInvoke = PerInvoke)]
    public double Tables() => _tables.Invoke<int, double>(PerInvoke);

    /// <summary>10,000,000 vectors in steps of 1,000,000: the working set after each step and its growth after warm-up.</summary>
    public static void PrintWorkingSet()
    {
        const int Steps = 10;
        const int PerStep = 1_000_000;
        using var vm = new LuaVm();
        var vectors = (LuaFunction)vm.DoString(Loop, "vectors")[0]!;
        var watch = Stopwatch.StartNew();
        long warm = 0;
        long peak = 0;
        for (int step = 1; step <= Steps; step++)
        {
            vectors.Invoke<int, double>(PerStep);
            long workingSet = Environment.WorkingSet;
            if (step == 1) warm = workingSet;
            peak = Math.Max(peak, workingSet);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{step * PerStep,12:N0} vectors: working set {workingSet / 1048576.0,7:F1} MB, Lua heap {vm.MemoryBytes / 1048576.0,6:F1} MB, host slots {vm.LiveObjectCount}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"peak / after warm-up (first million): {(double)peak / warm:F3} (goal <= 1.10); {watch.Elapsed.TotalNanoseconds / (Steps * PerStep):F0} ns per vector"));
    }
}
