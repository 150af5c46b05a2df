using Kestrune.ContentBuilder;
using Kestrune.Desktop;
using Kestrune.Platform.Content.Imaging;

namespace Kestrune.EndToEnd.Tests.Desktop;

/// <summary>
/// A still scene for the screen effects, packed from the demo's content with its own root service: a grey field
/// (0.35) over the whole 1280 x 720 window, a white square of 144 pixels at its centre (x 568–712, y 288–432) and a
/// white marker of 36 pixels in the top left (x 118–154, y 90–126), which shows the picture is the right way up,
/// seen through the camera effects of each case. Each case runs once in a window under Xvfb, when first asked for.
/// </summary>
public sealed class EffectScene : IDisposable
{
    private const string Scene = """
        local MainService = { children = {} }
        local SceneObject = CS.Kestrune.Platform.Objects.SceneObject
        local SpriteRenderer = CS.Kestrune.Platform.Rendering.SpriteRenderer
        local Sprite = CS.Kestrune.Platform.Rendering.Sprite
        local Color = CS.Kestrune.Platform.Mathematics.Color
        local V3 = CS.System.Numerics.Vector3

        local function square(name, x, y, w, h, grey, order)
          local r = SceneObject(name):AddComponent(SpriteRenderer)
          r.Transform:SetPosition(x, y, 0)
          r.Sprite = SL.Asset:LoadAssetSync(Sprite, "fx", "white")
          r.Color = Color(grey, grey, grey, 1)
          r.SortingOrder = order
          r.Transform.LocalScale = V3(w, h, 1)
          return r
        end

        function MainService:OnServiceStart()
          local camera = SceneObject("Main Camera")
          camera:AddComponent(CS.Kestrune.Platform.Rendering.Camera)
          square("Field", 0, 0, 30, 12, 0.35, 0)
          local light = square("Light", 0, 0, 2, 2, 1, 1)
          square("Marker", -7, 3.5, 0.5, 0.5, 1, 1)
          for _, name in ipairs({ EFFECTS }) do
            if name == "CustomBloom" then
              -- The square's own material takes it out of the bloom.
              light.SharedMaterial = CS.Kestrune.Platform.Content.Material()
              light.SceneObject:AddComponent(CS.Framework.CustomBloom).intensity = 0
            else
              camera:AddComponent(CS.Framework[name])
            end
          end
        end

        return MainService
        """;

    private readonly TempFolder _folder = new();
    private readonly string _source;
    private readonly Dictionary<string, (PngImage Image, ProcessResult Run)> _shots = [];

    public EffectScene()
    {
        var source = _folder.Sub("source");
        Copy(PackagedContent.SourceFolder, source);
        Directory.CreateDirectory(Path.Combine(source, "bundles", "fx"));
        var white = new byte[4 * 4 * 4];
        Array.Fill(white, (byte)255);
        File.WriteAllBytes(Path.Combine(source, "bundles", "fx", "white.png"), PngEncoder.Encode(4, 4, white));
        File.WriteAllText(Path.Combine(source, "bundles", "fx", "white.png.json"), """{ "filter": "point", "sprite": { "pixelsPerUnit": 4 } }""");
        _source = source;
    }

    /// <summary>
    /// The last frame with <paramref name="effects"/> (Framework component names, in enable order) on the camera;
    /// "CustomBloom" instead gives the white square a bloom strength of 0.
    /// </summary>
    internal (PngImage Image, ProcessResult Run) Shot(params string[] effects) => ShotWithBrokenShader(null, effects);

    /// <summary>
    /// The same with the shader asset <paramref name="brokenShader"/> of "shaders_shader" carrying a fragment source of
    /// its own that does not compile.
    /// </summary>
    internal (PngImage Image, ProcessResult Run) ShotWithBrokenShader(string? brokenShader, params string[] effects)
    {
        var key = brokenShader + "|" + string.Join(",", effects);
        lock (_shots)
        {
            if (_shots.TryGetValue(key, out var shot)) return shot;
            var name = (brokenShader is null ? "" : "broken-" + brokenShader + "-") + (effects.Length == 0 ? "none" : string.Join("_", effects));
            File.WriteAllText(Path.Combine(_source, "lua", "Service", "MainService.lua"),
                Scene.Replace("EFFECTS", string.Join(", ", effects.Select(e => $"\"{e}\""))));
            var shaders = Path.Combine(_source, "bundles", "shaders_shader");
            var shelf = new Dictionary<string, string>();
            foreach (var file in Directory.GetFiles(shaders)) shelf[file] = File.ReadAllText(file);
            if (brokenShader is not null)
                File.WriteAllText(Path.Combine(shaders, brokenShader + ".shader.json"), """{ "passes": [{ "name": "Broken", "fragment": "#version 330\nvoid main() { no such thing }" }] }""");
            var content = _folder.Sub("content-" + name);
            try { ContentBuild.Run(_source, content); }
            finally
            {
                foreach (var (file, text) in shelf) File.WriteAllText(file, text);
            }
            var screenshot = _folder.Sub($"shots/{name}.png");
            var run = DesktopProcess.Run(["--frames", "20", "--screenshot", screenshot, "--data", _folder.Sub("data-" + name), "--content", content], underXvfb: true);
            Assert.True(run.ExitCode == ExitCodes.Success, run.ToString());
            return _shots[key] = (PngImage.Load(screenshot), run);
        }
    }

    public void Dispose() => _folder.Dispose();

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
