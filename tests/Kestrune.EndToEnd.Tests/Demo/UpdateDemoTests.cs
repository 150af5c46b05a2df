using Framework;
using Kestrune.ContentBuilder;
using Kestrune.EndToEnd.Tests.Desktop;
using Kestrune.TestPeer;

namespace Kestrune.EndToEnd.Tests.Demo;

/// <summary>
/// The demo updates itself: version 2 of the repository's content (its update script and the demo
/// bundle's version text changed) is packed by our builder and served by the test peer's HTTP side;
/// the shipped scripts find the difference, download, install, restart and boot version 2.
/// </summary>
[Collection("Engine")]
public sealed class UpdateDemoTests(PackagedContent content) : IClassFixture<PackagedContent>
{
    private const string Version1 = "demo: scripts v1  assets v1";
    private const string Version2 = "demo: scripts v2  assets v2";
    private const int MaxFrames = 20_000;

    [Fact]
    public void The_demo_downloads_a_new_Lua_bundle_and_asset_bundle_installs_them_restarts_and_shows_the_new_version()
    {
        using var folders = new TempFolder();
        var served = folders.Sub("served");
        using var peer = new HttpPeer(HttpPeer.ServeFolder(served));
        var config = Config(peer.BaseUrl, assetVersion: 2);
        BuildVersion2(folders.Sub("source"), served, config);

        using var demo = new DemoHost(content.Path, () =>
        {
            Directory.CreateDirectory(Util.DataPath);
            File.WriteAllText(Util.DataPath + "config.txt", Config(peer.BaseUrl, assetVersion: 1));
        });
        Assert.True(RunUntil(demo, () => demo.Count(Version2) == 1 && demo.Count("update: up to date") == 1), Report(demo));
        demo.Harness.Step(10);

        var messages = demo.Messages.ToList();
        var order = new[] { Version1, "update: 4 files differ from " + peer.BaseUrl, "update: installed 4 files; restarting", Version2, "update: up to date" }
            .Select(m => messages.IndexOf(m)).ToArray();
        Assert.All(order, i => Assert.True(i >= 0, Report(demo)));
        Assert.Equal(order.Order(), order);
        Assert.Equal(1, demo.Count(Version1));
        Assert.Equal(Version2, "demo: " + demo.Harness.Backend.LastFrame!.Items.Single(i => i.Owner == "Version").Text);
        Assert.Equal(config, File.ReadAllText(Util.DataPath + "config.txt"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(served, "files.txt")), File.ReadAllBytes(Util.DataPath + "files.txt"));
        foreach (var file in new[] { "lua/lua_service.kbundle", "AssetBundles/demo", "AssetBundles/AssetBundles" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(served, file)), File.ReadAllBytes(Util.DataPath + file));
        Assert.DoesNotContain(demo.Warnings, w => w.Contains("update:", StringComparison.Ordinal));
        Assert.Equal(4, peer.Requests.Count(r => r != "/files.txt"));
        // The bundles being replaced are in use while the install runs, so their cached copies cannot be
        // dropped then; the new manifest's hashes make the next start read the new files all the same.
        Assert.Equal(["[AssetBundleManager] ClearCache failed!AssetBundles", "[AssetBundleManager] ClearCache failed!demo"], demo.Errors);
    }

    [Fact]
    public void A_server_that_is_down_is_one_warning_and_the_demo_goes_on_with_version_1()
    {
        using var demo = new DemoHost(content.Path, () =>
        {
            Directory.CreateDirectory(Util.DataPath);
            File.WriteAllText(Util.DataPath + "config.txt", Config("http://127.0.0.1:1/", assetVersion: 1));
        });
        Assert.True(RunUntil(demo, () => demo.Warnings.Any(w => w.Contains("update: ", StringComparison.Ordinal))), Report(demo));
        demo.Harness.Step(10);
        Assert.Equal(1, demo.Count(Version1));
        Assert.Contains("demo: 4 orbs spawned", demo.Messages);
        Assert.Single(demo.Warnings, w => w.Contains("update: ", StringComparison.Ordinal));
    }

    private static string Config(string updateUrl, int assetVersion) =>
        $"[Config]\nAppVersion=0.1.0\nAssetVersion={assetVersion}\nResUpdateUrl={updateUrl}\n";

    /// <summary>The repository's content with version 2 of the update script and of the demo bundle's version text.</summary>
    private static void BuildVersion2(string source, string output, string config)
    {
        CopyTree(PackagedContent.SourceFolder, source);
        var script = Path.Combine(source, "lua", "Service", "PatchService.lua");
        File.WriteAllText(script, File.ReadAllText(script).Replace("PatchService.ScriptsVersion = 1", "PatchService.ScriptsVersion = 2", StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(source, "bundles", "demo", "version.txt"), "2");
        File.WriteAllText(Path.Combine(source, "config.txt"), config);
        ContentBuild.Run(source, output);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    // The peer answers in real time; frames are stepped with a pause so the wait is bounded in time too.
    private static bool RunUntil(DemoHost demo, Func<bool> done)
    {
        for (var frame = 0; frame < MaxFrames && !done(); frame++)
        {
            demo.Harness.Step();
            Thread.Sleep(1);
        }

        return done();
    }

    private static string Report(DemoHost demo) => string.Join("\n", demo.Messages.Concat(demo.Warnings).Concat(demo.Errors));
}
