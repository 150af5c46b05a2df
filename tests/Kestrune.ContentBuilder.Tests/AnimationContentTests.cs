using System.Text;
using Kestrune.Platform.Animation;
using Kestrune.Platform.Content;
using Kestrune.Platform.Content.Imaging;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Testing;

namespace Kestrune.ContentBuilder.Tests;

[Collection("Engine")]
public sealed class AnimationContentTests : IDisposable
{
    private readonly EngineHarness _h = new(frameDelta: 0.1f);

    public void Dispose()
    {
        foreach (var bundle in Bundle.GetAllLoaded()) bundle.Unload(true);
        _h.Dispose();
    }

    private void Add(string path, string text)
    {
        var full = Path.Combine(_h.TempPath("content"), path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, text.Length > 0 && text[0] == '#' ? PngEncoder.Encode(4, 4, new byte[64]) : Encoding.UTF8.GetBytes(text));
    }

    [Fact]
    public void A_template_animator_from_a_bundle_plays_its_controller_and_the_clips_sprite_frames()
    {
        Add("bundles/fx/frames.png", "#");
        Add("bundles/fx/frames.png.json", """{"sprites": [{"name": "f0", "rect": [0, 0, 2, 4]}, {"name": "f1", "rect": [2, 0, 2, 4]}]}""");
        Add("bundles/fx/blink.anim.json", """
            {"length": 0.2, "loop": true, "sprites": [{"bundle": "fx", "asset": "f0"}, {"bundle": "fx", "asset": "f1"}],
             "curves": [{"property": "sprite", "keys": [[0, 0], [0.1, 1]]}]}
            """);
        Add("bundles/fx/warning.controller.json", """
            {"parameters": [{"name": "IsShow", "type": "bool", "default": true}],
             "states": [{"name": "Show", "clip": {"bundle": "fx", "asset": "blink"}}, {"name": "Gone"}],
             "transitions": [{"from": "Show", "to": "Gone", "conditions": [{"parameter": "IsShow", "mode": "ifNot"}]}]}
            """);
        Add("bundles/fx/warning.template.json", """
            {"name": "Warning", "components": [
              {"type": "Kestrune.Platform.Rendering.SpriteRenderer"},
              {"type": "Kestrune.Platform.Animation.Animator", "fields": {"controller": {"bundle": "fx", "asset": "warning"}}}]}
            """);
        var output = _h.TempPath("out");
        ContentBuild.Run(Path.Combine(_h.TempPath("content")), output);
        var bundle = Bundle.LoadFromFile(Path.Combine(output, "AssetBundles/fx"))!;

        Assert.Equal("blink", bundle.LoadAsset<AnimatorController>("warning")!.States[0].Clip!.Name);
        _h.Start();
        var copy = SceneObject.Instantiate(bundle.LoadAsset<SceneObject>("warning")!);
        var renderer = copy.GetComponent<SpriteRenderer>()!;
        var animator = copy.GetComponent<Animator>()!;
        var frames = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            _h.Step();
            frames.Add(renderer.Sprite?.Name);
        }
        Assert.Equal(["f0", "f1", "f0", "f1"], frames);
        Assert.True(animator.GetBool("IsShow"));
        animator.SetBool("IsShow", false);
        _h.Step();
        Assert.True(animator.GetCurrentStateInfo().IsName("Gone"));
    }
}
