using Kestrune.Platform.Content;
using Kestrune.Platform.Content.Imaging;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Testing;
using Kestrune.Platform.UI;

namespace Kestrune.ContentBuilder.Tests;

/// <summary>UI templates and fonts packed by the builder, loaded from the bundle and drawn into the headless render list.</summary>
[Collection("Engine")]
public sealed class UIContentTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public void Dispose()
    {
        foreach (var bundle in Bundle.GetAllLoaded()) bundle.Unload(true);
        _h.Dispose();
    }

    private static string RepositoryFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrune.slnx"))) return Path.Combine([dir.FullName, .. parts]);
        throw new FileNotFoundException("Kestrune.slnx not found above the test folder.");
    }

    private void Add(string path, byte[] bytes)
    {
        var full = Path.Combine(_h.TempPath("content"), path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    [Fact]
    public void A_ui_template_with_rect_transforms_a_sliced_sprite_and_a_font_draws_from_its_bundle()
    {
        Add("bundles/ui/fonts/Sans.ttf", File.ReadAllBytes(RepositoryFile("content", "bundles", "ui", "fonts", "DemoSans.ttf")));
        Add("bundles/ui/frame.png", PngEncoder.Encode(12, 12, new byte[12 * 12 * 4]));
        Add("bundles/ui/frame.png.json", """{"filter": "point", "sprite": {"border": [4, 4, 4, 4]}}"""u8.ToArray());
        Add("bundles/ui/dialog.template.json", """
            {"name": "Dialog", "components": [{"type": "Kestrune.Platform.UI.Canvas", "fields": {"sortingOrder": 3}}],
             "children": [
               {"name": "Frame", "rect": {"anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [200, 80], "anchoredPosition": [10, 20]},
                "components": [{"type": "Kestrune.Platform.UI.Image", "fields": {"sprite": {"bundle": "ui", "asset": "frame"}, "type": "Sliced", "color": "#ff8000"}}],
                "children": [
                  {"name": "Text", "rect": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]},
                   "components": [{"type": "Kestrune.Platform.UI.Label",
                     "fields": {"text": "中文 ok", "font": {"bundle": "ui", "asset": "Sans"}, "fontSize": 24, "alignment": "MiddleCenter"}}]}]}]}
            """u8.ToArray());
        var output = _h.TempPath("out");
        ContentBuild.Run(_h.TempPath("content"), output);
        _h.Backend.ScreenWidth = 800;
        _h.Backend.ScreenHeight = 600;
        _h.Start();
        var bundle = Bundle.LoadFromFile(Path.Combine(output, "AssetBundles/ui"))!;

        var dialog = SceneObject.Instantiate(bundle.LoadAsset<SceneObject>("dialog")!);
        _h.Step();

        var frame = (RectTransform)dialog.Transform.Find("Frame")!;
        Assert.Equal(new System.Numerics.Vector2(10, 20), new System.Numerics.Vector2(frame.Position.X, frame.Position.Y));
        Assert.Equal(new Rect(0, 0, 200, 80), frame.Rect);
        var items = _h.Backend.LastFrame!.Items;
        var slices = items.Where(i => i.Owner == "Frame").ToArray();
        Assert.Equal(9, slices.Length);
        Assert.All(slices, s => Assert.Equal(3, s.Order));
        Assert.Equal(Color.FromBytes(255, 128, 0), slices[0].Color);
        var text = items.Single(i => i.Owner == "Text");
        Assert.Equal("中文 ok", text.Text);
        Assert.Equal("Sans", text.Font!.Name);
        Assert.True(text.Font.HasCharacter('中'));
        Assert.Same(text.Font, bundle.LoadAsset<Font>("Sans"));
    }
}
