using Framework;
using Framework.Service;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Kestrune.Tests.Assets;

[Collection("Engine")]
public sealed class AssetServiceTests : AssetTestBase
{
    private AssetService Boot()
    {
        Content.WithEssentials(("icon_sword", "UI_Items"), ("ui/common/btn", "UI"))
            .Add("bundles/ui_items/icon_sword.png", ContentFolder.Png(200))
            .Add("bundles/ui/common/btn.png", ContentFolder.Png(100))
            .Add("bundles/ui/panel.template.json", """{"name": "Panel", "children": [{"name": "Body"}]}""");
        Build();
        return StartAssetService();
    }

    [Theory]
    [InlineData("x", "icon_sword", "ui_items", "icon_sword")]
    [InlineData("ui", "common/btn", "ui", "btn")]
    [InlineData("art", "art/hero.asset", "art", "hero")]
    [InlineData("Keep_Case", "plain", "Keep_Case", "plain")]
    public void The_name_map_decides_the_bundle_and_paths_keep_their_short_name(string bundle, string asset, string fixedBundle, string fixedAsset)
    {
        var service = Boot();
        service.FixAssetBundleNameAndAssetName(ref asset, ref bundle);
        Assert.Equal((fixedBundle, fixedAsset), (bundle, asset));
    }

    [Fact]
    public void Before_the_map_is_loaded_names_pass_unchanged_with_an_info_line()
    {
        var service = new AssetService();
        string bundle = "ui", asset = "common/btn";
        service.FixAssetBundleNameAndAssetName(ref asset, ref bundle);
        Assert.Equal(("ui", "common/btn"), (bundle, asset));
        Assert.True(Harness.Log.Contains("GetAssetBundleNameFromAssetName not found:common/btn"));
    }

    [Fact]
    public void Loads_and_copies_go_through_the_map_to_the_right_bundle()
    {
        var service = Boot();
        var sprite = Run(service.LoadAssetAsync<Sprite>("x", "icon_sword"));
        Assert.Equal((200, 0, 0, 255), sprite!.Texture.GetPixel(0, 0));
        Assert.Equal(1, AssetBundleManager.LoadedBundles["ui_items"].m_ReferencedCount);

        var panel = Run(service.InstantiateAssetAsync<SceneObject>("ui", "panel"));
        Assert.Equal(("Panel", 1), (panel!.Name, panel.Transform.ChildCount));
        Assert.True(panel.ActiveInHierarchy);

        var sync = service.InstantiateAssetSync<SceneObject>("ui", "panel");
        Assert.Equal("Panel", sync!.Name);
        Assert.Null(Run(service.LoadAssetAsync<Sprite>("ui", "no_such_sprite")));

        var operation = service.InstantiateAsset<SceneObject>("ui", "panel")!;
        Finish(operation);
        Assert.Same(operation.GetAsset(), operation.GetAsset());
    }

    [Fact]
    public void An_unload_with_no_bundle_name_releases_the_bundle_the_map_names()
    {
        var service = Boot();
        Run(service.LoadAssetAsync<Sprite>("x", "icon_sword"));
        service.Unload("", "icon_sword");
        Assert.False(AssetBundleManager.LoadedBundles.ContainsKey("ui_items"));
    }

    [Fact]
    public void A_key_listed_twice_in_the_map_ends_the_start()
    {
        Content.WithEssentials(("a", "x"), ("a", "y"));
        Build();
        var start = new AssetService().OnServiceStart();
        Finish(start);
        Assert.IsType<ArgumentException>(start.Exception!.InnerException);
    }

    [Fact]
    public void A_missing_manifest_ends_the_start()
    {
        var start = new AssetService().OnServiceStart();
        Finish(start);
        Assert.Contains("\"AssetBundles\"", start.Exception!.InnerException!.Message);
        Assert.True(Harness.Log.Contains("Failed downloading bundle AssetBundles"));
    }

    [Fact]
    public void The_stop_unloads_every_bundle()
    {
        var service = Boot();
        Run(service.LoadAssetAsync<Sprite>("x", "icon_sword"));
        service.OnServiceStop();
        Assert.Empty(AssetBundleManager.LoadedBundles);
        Assert.Null(AssetBundleManager.AssetBundleManifestObject);
    }
}
