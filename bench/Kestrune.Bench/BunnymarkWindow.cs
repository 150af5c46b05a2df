using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Framework;
using Kestrune.Platform.Content;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Raylib;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Kestrune.Bench;

/// <summary>
/// The bunnymark in a window (run with <c>--bunnymark-window</c>, under <c>xvfb-run</c> without a display), uncapped:
/// the raw Raylib-cs loop moving and drawing N textured quads, the whole host with the bunnymark pack's Lua moving
/// them, and the same pack standing still (the engine alone). Three interleaved runs each; medians and ratios.
/// </summary>
internal static class BunnymarkWindow
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int WarmFrames = 10;
    private const int Frames = 40;

    /// <param name="counts">The sprite counts to run; 10,000 and 50,000 when none are given.</param>
    public static void Print(IReadOnlyList<int> counts)
    {
        foreach (int count in counts.Count > 0 ? counts : [10_000, 50_000])
        {
            string moving = Bunnymark.Pack(count, moving: true);
            string still = Bunnymark.Pack(count, moving: false);
            var raw = new List<double>();
            var engine = new List<double>();
            var host = new List<double>();
            try
            {
                for (int run = 0; run < 3; run++)
                {
                    raw.Add(Case("raw", count, ""));
                    engine.Add(Case("host", count, still));
                    host.Add(Case("host", count, moving));
                }
            }
            finally
            {
                Directory.Delete(moving, recursive: true);
                Directory.Delete(still, recursive: true);
            }
            double r = Bunnymark.Median(raw), e = Bunnymark.Median(engine), h = Bunnymark.Median(host);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{count,6} sprites in the window: raw Raylib-cs {r:F2} ms, engine alone {e:F2} ms ({e / r:F2}x, goal <= 1.05), host with Lua moving them {h:F2} ms ({h / r:F2}x, goal <= 1.10)"));
        }
    }

    private static double Case(string kind, int count, string content) => Child($"--bunnymark-window-case {kind} {count} \"{content}\"");

    /// <summary>One measurement in a process of its own: each opens and closes its window once, as a game does.</summary>
    internal static double Child(string arguments)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!, Environment.GetCommandLineArgs()[0] + " " + arguments)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) != "dotnet") info.Arguments = arguments;
        using var process = Process.Start(info)!;
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        string? last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        return double.TryParse(last, NumberStyles.Float, CultureInfo.InvariantCulture, out double ms) ? ms : double.NaN;
    }

    /// <summary>The child's side of <see cref="Case"/>: prints the milliseconds per frame.</summary>
    public static void RunCase(string kind, int count, string content) =>
        Console.WriteLine((kind == "raw"
            ? RawFrame(count, Path.Combine(DemoBenchmarks.RepositoryRoot(), "content", "bundles", "demo", "orb.png"))
            : HostFrame(content, $"bunnymark: {count} sprites")).ToString(CultureInfo.InvariantCulture));

    /// <summary>Milliseconds per frame of the packed game at <paramref name="content"/>, timed once its scripts have logged <paramref name="ready"/>.</summary>
    internal static double HostFrame(string content, string ready)
    {
        string data = Directory.CreateTempSubdirectory("kestrune-bunnymark-data-").FullName;
        try
        {
            ApplicationFolders.PersistentDataPath = data;
            ApplicationFolders.PackagedContentPath = content;
            EngineLog.ResetCapture();
            using var backend = new RaylibBackend(new RaylibBackendOptions { Width = Width, Height = Height, TargetFrameRate = 0 });
            using var engine = new Engine(backend, new EngineOptions());
            engine.Scenes.Register("Main");
            engine.AddLoadHook(AutoInitialize.OnLoad);
            engine.Start("Main");
            for (int i = 0; i < 600 && !EngineLog.Capture.Contains(ready); i++) engine.Step();
            for (int i = 0; i < WarmFrames; i++) engine.Step();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < Frames; i++) engine.Step();
            double perFrame = watch.Elapsed.TotalMilliseconds / Frames;
            engine.Quit();
            return perFrame;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static float SpritePixelsPerUnit(string texturePath)
    {
        using var meta = JsonDocument.Parse(File.ReadAllText(texturePath + ".json"));
        return meta.RootElement.TryGetProperty("sprite", out var sprite) && sprite.TryGetProperty("pixelsPerUnit", out var ppu) ? ppu.GetSingle() : 100f;
    }

    private static double RawFrame(int count, string texturePath)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        Rl.InitWindow(Width, Height, "bunnymark raw");
        Rl.SetTargetFPS(0);
        Texture2D texture = Rl.LoadTexture(texturePath);
        var bunnies = Bunnymark.Spawn(count);
        const float PixelsPerUnit = Height / 10f;
        // The sprite's own size in world units, as its metadata gives it to the engine.
        var size = new Vector2(texture.Width, texture.Height) / SpritePixelsPerUnit(texturePath) * PixelsPerUnit;
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        void Frame()
        {
            Bunnymark.Move(bunnies);
            Rl.BeginDrawing();
            Rl.ClearBackground(new Color(20, 23, 31, 255));
            foreach (var b in bunnies.Span)
            {
                var destination = new Rectangle(Width / 2f + (float)b.X * PixelsPerUnit, Height / 2f - (float)b.Y * PixelsPerUnit, size.X, size.Y);
                Rl.DrawTexturePro(texture, source, destination, size / 2f, 0f, Color.White);
            }
            Rl.EndDrawing();
        }
        for (int i = 0; i < WarmFrames; i++) Frame();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) Frame();
        double perFrame = watch.Elapsed.TotalMilliseconds / Frames;
        Rl.UnloadTexture(texture);
        Rl.CloseWindow();
        return perFrame;
    }
}
