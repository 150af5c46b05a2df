using Framework.Service;
using Kestrune.Platform.Content;
using Kestrune.Platform.Rendering;

namespace Kestrune.Tests.Assets;

[Collection("Engine")]
public sealed class AssetBundleManagerTests : AssetTestBase
{
    private void BuildChain()
    {
        // top -> middle -> base, through sprite references of templates.
        Content.Add("bundles/base/dot.png", ContentFolder.Png(10))
            .Add("bundles/middle/m.template.json", """{"name": "M", "components": []}""")
            .Add("bundles/middle/_bundle.json", """{"dependencies": ["base"]}""")
            .Add("bundles/top/t.template.json", """{"name": "T"}""")
            .Add("bundles/top/_bundle.json", """{"dependencies": ["middle"]}""")
            .Add("bundles/ui.hd/pic.png", ContentFolder.Png(1))
            .Add("bundles/ui.sd/pic.png", ContentFolder.Png(2));
        Build();
    }

    private void StartManager()
    {
        AssetBundleManager.SetSourceAssetBundleDirectory("/AssetBundles/");
        Finish(AssetBundleManager.Initialize());
        Assert.NotNull(AssetBundleManager.AssetBundleManifestObject);
    }

    private static int Count(string name) => AssetBundleManager.LoadedBundles.TryGetValue(name, out var b) ? b.m_ReferencedCount : 0;

    [Fact]
    public void Users_are_counted_through_load_load_unload_unload_and_dependencies_once_per_dependent()
    {
        BuildChain();
        StartManager();
        var first = AssetBundleManager.LoadAssetAsync<Texture2D>("top", "t");
        var whileInFlight = AssetBundleManager.LoadAssetAsync<Texture2D>("top", "t");
        Assert.Equal(["top", "base", "middle"], AssetBundleManager.DownloadingBundles);
        Finish(first);
        Finish(whileInFlight);
        Assert.Equal((2, 1, 1), (Count("top"), Count("middle"), Count("base")));
        Assert.Equal(["base", "middle"], AssetBundleManager.Dependencies["top"]);

        AssetBundleManager.UnloadAssetBundle("top");
        Assert.Equal((1, 1, 1), (Count("top"), Count("middle"), Count("base")));
        AssetBundleManager.UnloadAssetBundle("top");
        Assert.Equal((0, 0, 0), (Count("top"), Count("middle"), Count("base")));
        Assert.False(AssetBundleManager.Dependencies.ContainsKey("top"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dependency_stays_while_a_bundle_that_needs_it_is_in_use(bool blocking)
    {
        BuildChain();
        StartManager();
        Finish(AssetBundleManager.LoadAssetAsync<Texture2D>("top", "t"));
        // middle came in as top's dependency; now it is loaded by name as well.
        if (blocking) Assert.NotNull(AssetBundleManager.LoadAssetSync<Kestrune.Platform.Content.Templates.Template>("middle", "m"));
        else Finish(AssetBundleManager.LoadAssetAsync<Kestrune.Platform.Content.Templates.Template>("middle", "m"));

        AssetBundleManager.UnloadAssetBundle("top");
        Assert.Equal((0, 1, 1), (Count("top"), Count("middle"), Count("base")));

        AssetBundleManager.UnloadAssetBundle("middle");
        Assert.Equal((0, 0, 0), (Count("top"), Count("middle"), Count("base")));
    }

    [Fact]
    public void A_blocking_load_during_an_asynchronous_load_of_the_same_bundle_leaks_no_count()
    {
        BuildChain();
        StartManager();
        var inFlight = AssetBundleManager.LoadAssetAsync<Kestrune.Platform.Content.Templates.Template>("top", "t");
        Assert.NotNull(AssetBundleManager.LoadAssetSync<Kestrune.Platform.Content.Templates.Template>("top", "t"));
        Finish(inFlight);
        Harness.Step(3);
        Assert.Equal((2, 1, 1), (Count("top"), Count("middle"), Count("base")));

        AssetBundleManager.UnloadAssetBundle("top");
        AssetBundleManager.UnloadAssetBundle("top");
        Assert.Equal((0, 0, 0), (Count("top"), Count("middle"), Count("base")));
    }

    [Fact]
    public void A_bundle_without_dependencies_records_none()
    {
        BuildChain();
        StartManager();
        Finish(AssetBundleManager.LoadAssetAsync<Texture2D>("base", "dot"));
        Assert.False(AssetBundleManager.Dependencies.ContainsKey("base"));
    }

    [Fact]
    public void The_update_folder_comes_first_and_the_packaged_copy_second()
    {
        BuildChain();
        StartManager();
        var updateFolder = Path.Combine(Harness.DataPath, "kestrune", "AssetBundles");
        Directory.CreateDirectory(updateFolder);
        var packaged = Path.Combine(Harness.ContentPath, "AssetBundles", "base");
        Assert.Equal(AssetBundleManager.AppContentPath() + "AssetBundles/base", AssetBundleManager.Locate(AssetBundleManager.BaseDownloadingURL, "base", true));
        File.Copy(packaged, Path.Combine(updateFolder, "base"));
        Assert.Equal("file://" + Harness.DataPath + "/kestrune//AssetBundles/base", AssetBundleManager.Locate(AssetBundleManager.BaseDownloadingURL, "base", true));
        Finish(AssetBundleManager.LoadAssetAsync<Texture2D>("base", "dot"));
        Assert.Equal(1, Count("base"));
    }

    [Theory]
    [InlineData(RuntimePlatformKind.Desktop, "{0}/")]
    [InlineData(RuntimePlatformKind.Editor, "{0}/")]
    [InlineData(RuntimePlatformKind.IPhone, "file://{0}/")]
    [InlineData(RuntimePlatformKind.Android, "jar:file://{0}!/assets/")]
    public void The_packaged_location_follows_the_platform(RuntimePlatformKind platform, string pattern)
    {
        var saved = ApplicationFolders.Platform;
        try
        {
            ApplicationFolders.Platform = platform;
            Assert.Equal(string.Format(pattern, ApplicationFolders.PackagedContentPath), AssetBundleManager.AppContentPath());
        }
        finally
        {
            ApplicationFolders.Platform = saved;
        }
    }

    [Fact]
    public void The_first_variant_in_manifest_order_stands_for_its_base_name()
    {
        BuildChain();
        StartManager();
        var load = AssetBundleManager.LoadAssetAsync<Texture2D>("ui.sd", "pic");
        Finish(load);
        Assert.Equal((1, 0, 0, 255), load.GetAsset()!.GetPixel(0, 0));
        Assert.True(AssetBundleManager.LoadedBundles.ContainsKey("ui.hd"));
    }

    [Fact]
    public void A_failed_bundle_stays_failed_until_everything_is_unloaded()
    {
        BuildChain();
        StartManager();
        File.Delete(Path.Combine(Harness.ContentPath, "AssetBundles", "base"));
        var load = AssetBundleManager.LoadAssetAsync<Texture2D>("base", "dot");
        Finish(load);
        Assert.Null(load.GetAsset());
        Assert.StartsWith("Failed downloading bundle base from ", AssetBundleManager.DownloadingErrors["base"]);
        Harness.Step(3);
        Assert.Equal(0, AssetBundleManager.InProgressCount);   // the failed operation is no longer stepped

        var dependent = AssetBundleManager.LoadAssetAsync<Texture2D>("middle", "m");
        Finish(dependent);
        Assert.Null(dependent.GetAsset());

        AssetBundleManager.UnloadAllAssetBundle();
        Assert.Empty(AssetBundleManager.DownloadingErrors);
        Content.BuildInto(Harness.ContentPath);
        StartManager();
        var again = AssetBundleManager.LoadAssetAsync<Texture2D>("base", "dot");
        Finish(again);
        Assert.NotNull(again.GetAsset());
    }

    [Fact]
    public void A_bundle_whose_index_holds_nulls_fails_its_load_and_later_loads_still_finish()
    {
        BuildChain();
        StartManager();
        var file = Path.Combine(Harness.ContentPath, BundleFormat.BundleFolder, "base");
        using (var zip = System.IO.Compression.ZipFile.Open(file, System.IO.Compression.ZipArchiveMode.Update))
        {
            zip.GetEntry(BundleFormat.IndexEntry)!.Delete();
            using var index = zip.CreateEntry(BundleFormat.IndexEntry).Open();
            index.Write("""{"format": 1, "name": "base", "assets": null}"""u8);
        }

        var first = AssetBundleManager.LoadAssetAsync<Texture2D>("base", "dot");
        Finish(first);
        Assert.Null(first.GetAsset());
        Assert.True(Harness.Log.Contains("its index has no asset list"));

        var other = AssetBundleManager.LoadAssetAsync<Texture2D>("ui.hd", "pic");
        Finish(other);
        Assert.NotNull(other.GetAsset());
    }

    [Fact]
    public void The_blocking_load_brings_dependencies_and_fails_cleanly()
    {
        BuildChain();
        StartManager();
        Assert.NotNull(AssetBundleManager.LoadAssetSync<Kestrune.Platform.Content.Templates.Template>("top", "t"));
        Assert.Equal((1, 1, 1), (Count("top"), Count("middle"), Count("base")));

        Assert.Null(AssetBundleManager.LoadAssetSync<Texture2D>("nowhere", "x"));
        Assert.True(Harness.Log.Contains("[AssetBundleManager] Failed downloading bundle nowhere"));
    }

    [Fact]
    public void Loads_before_the_manifest_are_refused_with_the_error_line()
    {
        AssetBundleManager.LoadAssetBundle("core");
        Assert.True(Harness.Log.Contains("[AssetBundleManager] Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()"));
        AssetBundleManager.ClearCache("core");
        Assert.True(Harness.Log.Contains("[AssetBundleManager] ClearCache Error! manifest not init!"));
    }
}
