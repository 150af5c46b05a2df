using Framework.Service;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.UI;
using Kestrune.Tests.Assets;

namespace Kestrune.Tests.UI;

[Collection("Engine")]
public sealed class ImageSetSpriteTests : UIAssetTestBase
{
    public ImageSetSpriteTests()
    {
        Content.Add("bundles/ui/hero.png", ContentFolder.Png(50)).Add("bundles/ui/villain.png", ContentFolder.Png(90));
        BootServices();
    }

    /// <summary>Loads that end when the test says so, recording when each began.</summary>
    private sealed class GatedSprites : ISpriteLoaderService
    {
        public List<(string Name, TaskCompletionSource<Sprite?> Gate)> Loads { get; } = [];

        public Task<Sprite?> GetSpriteAsync(string spriteName, string assetBundleName)
        {
            var gate = new TaskCompletionSource<Sprite?>(TaskCreationOptions.RunContinuationsAsynchronously);
            Loads.Add((spriteName, gate));
            return gate.Task;
        }

        public Task LoadSpriteAsync(object image, string spriteName) => Task.CompletedTask;

        public Sprite? GetLoadedSprite(string spriteName) => null;
    }

    private static Sprite Named(string name) => new(new Texture2D(2, 2, new byte[16], name), new Rect(0, 0, 2, 2), new(0.5f, 0.5f), 100f, default, name);

    private static Image NewImage() => new SceneObject("Icon").AddComponent<Image>();

    [Fact]
    public void A_sprite_name_loads_from_the_bundle_and_the_same_name_again_changes_nothing()
    {
        var image = NewImage();
        Finish(UI.ImageSetSprite(image, "ui", "hero", false));
        var first = image.Sprite;
        Assert.Equal("hero", first?.Name);
        Finish(UI.ImageSetSprite(image, "ui", "hero", false));
        Assert.Same(first, image.Sprite);
        Finish(UI.ImageSetSprite(image, "ui", "missing", false));
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void Two_calls_on_one_image_run_in_order_the_second_loading_after_the_first_set_its_sprite()
    {
        var gated = new GatedSprites();
        SL.SpriteLoader = gated;
        var image = NewImage();
        var first = UI.ImageSetSprite(image, "ui", "hero", false);
        var second = UI.ImageSetSprite(image, "ui", "villain", false);
        Harness.Step(3);
        Assert.Equal(["hero"], gated.Loads.Select(l => l.Name));

        gated.Loads[0].Gate.SetResult(Named("hero"));
        Finish(first);
        Assert.Equal("hero", image.Sprite?.Name);
        Harness.Step(3);
        Assert.Equal(["hero", "villain"], gated.Loads.Select(l => l.Name));
        gated.Loads[1].Gate.SetResult(Named("villain"));
        Finish(second);
        Assert.Equal("villain", image.Sprite?.Name);
    }

    [Fact]
    public void A_fade_keeps_the_image_transparent_while_loading_and_gives_its_alpha_back()
    {
        var gated = new GatedSprites();
        SL.SpriteLoader = gated;
        var image = NewImage();
        image.Color = new Color(1, 1, 1, 0.6f);
        var set = UI.ImageSetSprite(image, "ui", "hero", true);
        Harness.Step();
        Assert.Equal(0f, image.Color.A);
        gated.Loads[0].Gate.SetResult(Named("hero"));
        Finish(set);
        Assert.Equal(0.6f, image.Color.A);
    }

    [Fact]
    public void A_failed_load_releases_the_image_lock_so_later_calls_still_run()
    {
        var gated = new GatedSprites();
        SL.SpriteLoader = gated;
        var image = NewImage();
        var failing = UI.ImageSetSprite(image, "ui", "hero", false);
        Harness.Step();
        gated.Loads[0].Gate.SetException(new IOException("disk gone"));
        Finish(failing);
        Assert.True(failing.IsFaulted);

        var next = UI.ImageSetSprite(image, "ui", "villain", false);
        Harness.Step(3);
        Assert.Equal(2, gated.Loads.Count);
        gated.Loads[1].Gate.SetResult(Named("villain"));
        Finish(next);
        Assert.Equal("villain", image.Sprite?.Name);
    }

    [Fact]
    public void An_absent_or_destroyed_image_completes_at_once()
    {
        Assert.True(UI.ImageSetSprite(null, "ui", "hero", false).IsCompletedSuccessfully);
        var image = NewImage();
        SceneObject.DestroyImmediate(image.SceneObject);
        Assert.True(UI.ImageSetSprite(image, "ui", "hero", false).IsCompletedSuccessfully);
    }

    [Theory]
    [InlineData("")]
    [InlineData("hero")]
    public void Every_sprite_is_in_the_ui_bundle(string name) => Assert.Equal("ui", UI.GetAssetBundleName(name));

    [Fact]
    public void An_image_destroyed_while_its_sprite_loads_is_left_alone_and_its_lock_is_free_again()
    {
        var gated = new GatedSprites();
        SL.SpriteLoader = gated;
        var image = NewImage();
        var set = UI.ImageSetSprite(image, "ui", "hero", false);
        Harness.Step();
        SceneObject.Destroy(image.SceneObject);
        Harness.Step();
        gated.Loads[0].Gate.SetResult(Named("hero"));
        Finish(set);
        Assert.True(set.IsCompletedSuccessfully);
        Assert.Null(image.Sprite);
    }
}
