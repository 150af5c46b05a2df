using System.Text;
using Kestrune.Platform.Content;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Tests.Animation;

/// <summary>Clips and controllers in bundles that the builder did not check: a bad one loads as nothing, with the reason logged.</summary>
[Collection("Engine")]
public sealed class AnimationBundleTests : IDisposable
{
    private readonly EngineHarness _h = new();

    public void Dispose()
    {
        foreach (var bundle in Bundle.GetAllLoaded()) bundle.Unload(true);
        _h.Dispose();
    }

    private static Bundle Pack(params (string Path, string Kind, string Json)[] assets)
    {
        var document = new BundleDocument
        {
            Name = "anims",
            Assets = assets.Select(a => new BundleAssetRecord { Name = AssetNames.ShortName(a.Path), Path = a.Path, Type = a.Kind, Entry = "assets/" + a.Path }).ToList(),
        };
        var entries = assets.Select(a => new BundleEntry("assets/" + a.Path, Encoding.UTF8.GetBytes(a.Json))).ToArray();
        return Bundle.LoadFromMemory(BundleWriter.Write(document, entries))!;
    }

    [Theory]
    [InlineData("bad.anim.json", AssetKind.Animation, """{"length": 1, "curves": [{"property": "position.x", "keys": [[1, 0], [0, 1]]}]}""", "time order")]
    [InlineData("bad.anim.json", AssetKind.Animation, """{"length": "long"}""", "bad")]
    [InlineData("bad.controller.json", AssetKind.Animator, """{"states": [{"name": "A"}], "transitions": [{"from": "A", "to": "A"}]}""", "every frame")]
    [InlineData("bad.controller.json", AssetKind.Animator, """[1, 2, 3]""", "bad")]
    public void A_bad_clip_or_controller_loads_as_nothing_with_its_reason_in_the_error_log(string path, string kind, string json, string reason)
    {
        var bundle = Pack((path, kind, json));
        var asset = kind == AssetKind.Animation ? (object?)bundle.LoadAsset<AnimationClip>("bad") : bundle.LoadAsset<AnimatorController>("bad");
        Assert.Null(asset);
        var error = Assert.Single(_h.Log.Lines(LogChannel.Error));
        Assert.Contains("bad", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_controller_whose_clip_is_in_a_bundle_not_loaded_keeps_an_empty_state_and_warns()
    {
        var bundle = Pack(("c.controller.json", AssetKind.Animator, """{"states": [{"name": "A", "clip": {"bundle": "elsewhere", "asset": "walk"}}]}"""));
        var controller = bundle.LoadAsset<AnimatorController>("c")!;
        Assert.Null(controller.States[0].Clip);
        Assert.Contains(_h.Log.Lines(LogChannel.Warning), w => w.Contains("elsewhere/walk", StringComparison.Ordinal));
    }
}
