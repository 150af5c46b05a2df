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

    [Fact]
    public void A_template_window_carries_its_appear_and_disappear_clips_and_plays_them_by_name()
    {
        Add("bundles/ui/appear.anim.json", """{"length": 0.2, "curves": [{"property": "scale.x", "keys": [[0, 0], [0.2, 1]]}]}""");
        Add("bundles/ui/disappear.anim.json", """{"length": 0.2, "curves": [{"property": "scale.x", "keys": [[0, 1], [0.2, 0]]}]}""");
        Add("bundles/ui/window.template.json", """
            {"name": "Window", "components": [
              {"type": "Kestrune.Platform.Animation.Animation", "fields": {"playAutomatically": false,
                "clips": [{"bundle": "ui", "asset": "appear"}, {"bundle": "ui", "asset": "disappear"}]}}]}
            """);
        var output = _h.TempPath("out");
        ContentBuild.Run(Path.Combine(_h.TempPath("content")), output);
        var bundle = Bundle.LoadFromFile(Path.Combine(output, "AssetBundles/ui"))!;
        _h.Start();
        var window = SceneObject.Instantiate(bundle.LoadAsset<SceneObject>("window")!);
        var animation = window.GetComponent<Kestrune.Platform.Animation.Animation>()!;

        Assert.Equal(2, animation.GetClipCount());
        Assert.Equal(0.2f, animation.GetClip("disappear")!.Length);
        Assert.False(animation.IsPlaying());
        animation.Play("disappear");
        _h.Step(4);
        Assert.False(animation.IsPlaying("disappear"));
        Assert.Equal(0f, window.Transform.LocalScale.X);
    }
}
