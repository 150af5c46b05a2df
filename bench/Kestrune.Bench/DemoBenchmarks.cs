using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Framework;
using Kestrune.ContentBuilder;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Testing;

namespace Kestrune.Bench;

/// <summary>
/// The demo as it ships, headless: the repository's content packed by our builder, the whole host booted
/// from scene "Main" and the scripts' tree drawing. <see cref="Frame"/> is one steady frame of it;
/// <see cref="PrintBaseline"/> (run with <c>--demo-baseline</c>) prints the launch and frame figures.
/// </summary>
[MemoryDiagnoser]
public class DemoBenchmarks
{
    private const string Booted = "after LuaService";
    private const string Spawned = "demo: 4 orbs spawned";

    private string _content = "";
    private EngineHarness _harness = null!;

    [GlobalSetup]
    public void Setup()
    {
        _content = PackContent();
        (_harness, _) = Boot(_content);
        _harness.RunUntil(() => _harness.Log.Contains(Spawned), 300);
        _harness.Step(60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _harness.Dispose();
        Directory.Delete(_content, recursive: true);
    }

    [Benchmark]
    public void Frame() => _harness.Step();

    /// <summary>Frames from launch to the end of the boot, per-frame time over 1,000 frames, memory after boot.</summary>
    public static void PrintBaseline()
    {
        var content = PackContent();
        try
        {
            var (harness, bootFrames) = Boot(content);
            using (harness)
            {
                harness.RunUntil(() => harness.Log.Contains(Spawned), 300);
                harness.Step(60);
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                var managed = GC.GetTotalMemory(forceFullCollection: true);
                var workingSet = Environment.WorkingSet;
                var lua = Framework.Service.SL.Lua is { } vm ? Convert.ToInt64(vm.DoString("return collectgarbage('count') * 1024", "chunk")[0], CultureInfo.InvariantCulture) : 0;

                const int Frames = 1_000;
                var times = new double[Frames];
                var clock = new Stopwatch();
                for (var i = 0; i < Frames; i++)
                {
                    clock.Restart();
                    harness.Step();
                    times[i] = clock.Elapsed.TotalMicroseconds;
                }
                Array.Sort(times);
                var mean = times.Average();
                var p99 = times[(int)Math.Ceiling(Frames * 0.99) - 1];

                Console.WriteLine(FormattableString.Invariant($"frames from launch to \"{Booted}\": {bootFrames}"));
                Console.WriteLine(FormattableString.Invariant($"host frame, demo running headless, {Frames} frames: mean {mean:F1} us, p99 {p99:F1} us"));
                Console.WriteLine(FormattableString.Invariant($"memory after boot: managed heap {managed / 1048576.0:F1} MiB, working set {workingSet / 1048576.0:F1} MiB, Lua heap {lua / 1024.0:F0} KiB"));
            }
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    private static (EngineHarness Harness, int BootFrames) Boot(string content)
    {
        var harness = new EngineHarness(contentPath: content);
        harness.Engine.AddLoadHook(AutoInitialize.OnLoad);
        harness.Start("Main");
        var frames = 1;
        while (!harness.Log.Lines(LogChannel.Normal).Any(l => l.EndsWith(Booted, StringComparison.Ordinal)) && frames < 600)
        {
            harness.Step();
            frames++;
        }
        return (harness, frames);
    }

    private static string PackContent()
    {
        var output = Directory.CreateTempSubdirectory("kestrune-demo-bench-").FullName;
        ContentBuild.Run(Path.Combine(RepositoryRoot(), "content"), output);
        return output;
    }

    internal static string RepositoryRoot()
    {
        // From the build output, or from the working folder for a copy of the build run elsewhere.
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Kestrune.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("No Kestrune.slnx above " + AppContext.BaseDirectory);
    }
}
