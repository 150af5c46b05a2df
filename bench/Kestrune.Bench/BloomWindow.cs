using System.Globalization;
using Kestrune.ContentBuilder;

namespace Kestrune.Bench;

/// <summary>
/// A bloom frame in a 1280 x 720 window (run with <c>--bloom-window</c>, under <c>xvfb-run</c> without a display),
/// uncapped: the same still scene, 200 sprites over a grey field, drawn with the camera's bloom (scene picture, strength
/// picture, threshold, 4 levels of blur, combine) and without it. Three interleaved runs each; medians and the ratio.
/// </summary>
internal static class BloomWindow
{
    private const string Ready = "bloom bench: ready";

    private const string Scene = """
        local MainService = { children = {} }
        local SceneObject = CS.Kestrune.Platform.Objects.SceneObject
        local SpriteRenderer = CS.Kestrune.Platform.Rendering.SpriteRenderer
        local Sprite = CS.Kestrune.Platform.Rendering.Sprite
        local Color = CS.Kestrune.Platform.Mathematics.Color
        local V3 = CS.System.Numerics.Vector3

        local function sprite(name, x, y, scale, grey, order)
          local r = SceneObject(name):AddComponent(SpriteRenderer)
          r.Sprite = SL.Asset:LoadAssetSync(Sprite, "demo", "orb")
          r.Color = Color(grey, grey, grey, 1)
          r.SortingOrder = order
          r.Transform:SetPosition(x, y, 0)
          r.Transform.LocalScale = V3(scale, scale, 1)
        end

        function MainService:OnServiceStart()
          local camera = SceneObject("Main Camera")
          camera:AddComponent(CS.Kestrune.Platform.Rendering.Camera)
          sprite("Field", 0, 0, 40, 0.3, 0)
          for i = 0, 199 do sprite("Orb", (i % 20) * 0.8 - 7.6, (i // 20) * 0.9 - 4.1, 1, 0.6 + (i % 5) * 0.1, 1) end
          if BLOOM then camera:AddComponent(CS.Framework.BloomOptimized) end
          Log.Info("bloom bench: ready")
        end

        return MainService
        """;

    public static void Print()
    {
        string plain = Pack(bloom: false);
        string bloom = Pack(bloom: true);
        var without = new List<double>();
        var with = new List<double>();
        try
        {
            for (int run = 0; run < 3; run++)
            {
                without.Add(BunnymarkWindow.Child($"--bloom-window-case \"{plain}\""));
                with.Add(BunnymarkWindow.Child($"--bloom-window-case \"{bloom}\""));
            }
        }
        finally
        {
            Directory.Delete(plain, recursive: true);
            Directory.Delete(bloom, recursive: true);
        }
        double p = Bunnymark.Median(without), b = Bunnymark.Median(with);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"1280x720 window, 200 sprites: without the bloom {p:F2} ms a frame, with it {b:F2} ms ({b / p:F2}x, {b - p:F2} ms for the bloom)"));
    }

    /// <summary>The child's side: prints the milliseconds per frame.</summary>
    public static void RunCase(string content) =>
        Console.WriteLine(BunnymarkWindow.HostFrame(content, Ready).ToString(CultureInfo.InvariantCulture));

    private static string Pack(bool bloom)
    {
        string source = Directory.CreateTempSubdirectory("kestrune-bloom-src-").FullName;
        string output = Directory.CreateTempSubdirectory("kestrune-bloom-").FullName;
        try
        {
            Bunnymark.CopyTree(Path.Combine(DemoBenchmarks.RepositoryRoot(), "content"), source);
            File.WriteAllText(Path.Combine(source, "lua", "Service", "MainService.lua"), Scene.Replace("BLOOM", bloom ? "true" : "false"));
            ContentBuild.Run(source, output, new ContentBuildOptions { Incremental = false });
            return output;
        }
        finally
        {
            Directory.Delete(source, recursive: true);
        }
    }
}
