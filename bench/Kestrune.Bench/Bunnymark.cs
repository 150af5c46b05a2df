using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Framework;
using Kestrune.ContentBuilder;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Testing;

namespace Kestrune.Bench;

/// <summary>
/// The bunnymark, headless (run with <c>--bunnymark</c>): the content pack in bench/Kestrune.Bench/bunnymark, whose
/// Lua spawns N sprites and moves each every frame with <c>Transform:SetLocalPosition</c>, booted with the whole
/// host; the same pack with the sprites standing still (the engine alone); and the raw loop: the same motion in C#
/// filling and sorting a render list of N sprites. Each case runs three times, interleaved; medians are printed
/// with the ratio to the raw loop and the cost per sprite.
/// </summary>
internal static class Bunnymark
{
    private const int WarmFrames = 60;
    private const int Frames = 300;
    private const float HalfWidth = 8.5f;
    private const float HalfHeight = 4.75f;

    public static void Print()
    {
        foreach (int count in new[] { 10_000, 50_000 })
        {
            string moving = Pack(count, moving: true);
            string still = Pack(count, moving: false);
            var raw = new List<double>();
            var engine = new List<double>();
            var host = new List<double>();
            try
            {
                for (int run = 0; run < 3; run++)
                {
                    raw.Add(RawFrame(count));
                    engine.Add(HostFrame(still, count));
                    host.Add(HostFrame(moving, count));
                }
            }
            finally
            {
                Directory.Delete(moving, recursive: true);
                Directory.Delete(still, recursive: true);
            }
            double r = Median(raw), e = Median(engine), h = Median(host);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{count,6} sprites headless: raw {r:F3} ms, engine alone {e:F3} ms ({e / r:F2}x), host with Lua moving them {h:F3} ms ({h / r:F2}x); {h * 1e6 / count:F0} ns per moved sprite, {(h - e) * 1e6 / count:F0} ns of it the script's move"));
        }
    }

    private static double HostFrame(string content, int count)
    {
        using var harness = new EngineHarness(contentPath: content);
        harness.Engine.AddLoadHook(AutoInitialize.OnLoad);
        harness.Start("Main");
        string ready = $"bunnymark: {count} sprites";
        harness.RunUntil(() => harness.Log.Contains(ready), 600);
        harness.Step(WarmFrames);
        var watch = Stopwatch.StartNew();
        harness.Step(Frames);
        return watch.Elapsed.TotalMilliseconds / Frames;
    }

    /// <summary>The bunnies of the pack's script: the same generator, so the same places and speeds.</summary>
    public static Memory<Bunny> Spawn(int count)
    {
        var bunnies = new Bunny[count];
        long seed = 1;
        double Random()
        {
            seed = (seed * 1103515245 + 12345) % 2147483648;
            return seed / 2147483648.0;
        }
        for (int i = 0; i < count; i++)
        {
            bunnies[i].X = (Random() * 2 - 1) * HalfWidth;
            bunnies[i].Y = (Random() * 2 - 1) * HalfHeight;
            bunnies[i].VX = (Random() * 2 - 1) * 4;
            bunnies[i].VY = (Random() * 2 - 1) * 4;
        }
        return bunnies;
    }

    /// <summary>One frame of the script's motion.</summary>
    public static void Move(Memory<Bunny> bunnies)
    {
        foreach (ref Bunny b in bunnies.Span)
        {
            double x = b.X + b.VX / 60, y = b.Y + b.VY / 60;
            if (x < -HalfWidth || x > HalfWidth) b.VX = -b.VX;
            if (y < -HalfHeight || y > HalfHeight) b.VY = -b.VY;
            b.X = x;
            b.Y = y;
        }
    }

    /// <summary>The same bunnies and motion with no engine: one render item each, one sort.</summary>
    private static double RawFrame(int count)
    {
        var bunnies = Spawn(count);
        var texture = new Texture2D(64, 64);
        var list = new RenderList();
        var copy = new RenderList();
        void Frame()
        {
            list.Clear();
            Move(bunnies);
            foreach (var b in bunnies.Span)
            {
                list.Add(new RenderItem
                {
                    Kind = RenderItemKind.Quad, Position = new Vector2((float)b.X, (float)b.Y), Size = Vector2.One, Texture = texture,
                    Source = new Rect(0, 0, 64, 64), Color = new Color(1, 1, 1), Owner = "Bunny",
                });
            }
            list.Sort();
            // The headless backend keeps each frame's list as the window backend would hand it to the painter.
            list.CopyTo(copy);
        }
        for (int i = 0; i < WarmFrames; i++) Frame();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) Frame();
        return watch.Elapsed.TotalMilliseconds / Frames;
    }

    public static string Pack(int count, bool moving)
    {
        string root = DemoBenchmarks.RepositoryRoot();
        string source = Directory.CreateTempSubdirectory("kestrune-bunnymark-src-").FullName;
        string output = Directory.CreateTempSubdirectory("kestrune-bunnymark-").FullName;
        try
        {
            CopyTree(Path.Combine(root, "content"), source);
            CopyTree(Path.Combine(root, "bench", "Kestrune.Bench", "bunnymark"), source);
            Directory.CreateDirectory(Path.Combine(source, "lua", "Bunny"));
            File.WriteAllText(Path.Combine(source, "lua", "Bunny", "Settings.lua"),
                $"return {{ Count = {count}, Moving = {(moving ? "true" : "false")} }}\n");
            ContentBuild.Run(source, output, new ContentBuildOptions { Incremental = false });
            return output;
        }
        finally
        {
            Directory.Delete(source, recursive: true);
        }
    }

    internal static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
