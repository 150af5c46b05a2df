using Framework.Service;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Kestrune.Tests.Assets;

[Collection("Engine")]
public sealed class SpriteLoaderServiceTests : AssetTestBase
{
    private SpriteLoaderService Boot(bool withPlaceholder = true)
    {
        Content.Add("bundles/datakey_assetbundle_pair/datakey_assetbundle_pair.data.json", ContentFolder.NameMap())
            .Add("bundles/ui/hero.png", ContentFolder.Png(50));
        if (withPlaceholder) Content.Add("bundles/ui_nopack/ui_common_null.png", ContentFolder.Png(1));
        Build();
        SL.Asset = StartAssetService();
        return new SpriteLoaderService();
    }

    [Fact]
    public void The_placeholder_is_cached_once_loaded_and_answers_whatever_bundle_is_named()
    {
        var loader = Boot();
        Finish(loader.OnServiceStart());
        Assert.Null(loader.GetLoadedSprite("ui_common_null"));
        var early = Run(loader.GetSpriteAsync("ui_common_null", "ui_nopack"));
        Assert.NotNull(early);

        Assert.True(Harness.RunUntil(() => loader.GetLoadedSprite("ui_common_null") is not null, 100_000));
        var cached = loader.GetLoadedSprite("ui_common_null");
        Assert.Same(cached, Run(loader.GetSpriteAsync("ui_common_null", "no_such_bundle")));
    }

    [Fact]
    public void Other_sprites_load_from_the_ui_bundle_every_time_and_are_not_cached()
    {
        var loader = Boot();
        var renderer = new SceneObject("Image").AddComponent<SpriteRenderer>();
        Finish(loader.LoadSpriteAsync(renderer, "hero"));
        Assert.Equal("hero", renderer.Sprite?.Name);
        Assert.Null(loader.GetLoadedSprite("hero"));

        Finish(loader.LoadSpriteAsync(renderer, "missing"));
        Assert.Null(renderer.Sprite);
    }

    [Fact]
    public void A_missing_placeholder_leaves_the_cache_answering_none()
    {
        var loader = Boot(withPlaceholder: false);
        Finish(loader.OnServiceStart());
        Harness.Step(10);
        Assert.Null(loader.GetLoadedSprite("ui_common_null"));
        Assert.Contains(Harness.Log.Lines(LogChannel.Error), l => l.Contains("Failed downloading bundle ui_nopack"));
    }
}
