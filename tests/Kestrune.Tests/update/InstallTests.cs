using System.Text;
using Framework;
using Framework.Service;
using Kestrune.Platform.Content;
using Kestrune.Platform.Diagnostics;
using Kestrune.Tests.Assets;

namespace Kestrune.Tests.Update;

/// <summary>
/// The install over a real data folder: version 1 of a small game is the packaged content, version
/// 2 is built by the same builder into a "server" folder, and the files that differ are the download.
/// </summary>
[Collection("Engine")]
public sealed class InstallTests : AssetTestBase
{
    private static readonly string[] Changed = ["lua/lua.kbundle", "AssetBundles/demo", "AssetBundles/AssetBundles"];

    private readonly string _server;
    private readonly string _download;

    public InstallTests()
    {
        Version(Content, 1);
        Build();
        _server = Harness.TempPath("server");
        Version(new ContentFolder(Harness.TempPath("source2")), 2).BuildInto(_server);
        _download = Harness.TempPath("download");
        foreach (var file in Changed) CopyInto(_download, file);
    }

    private static string ServerConfig => "[Config]\nAppVersion=0.2.0\nAssetVersion=2\n";

    [Fact]
    public void The_listed_files_the_configuration_and_the_file_list_are_installed_and_load_from_the_data_folder()
    {
        Assert.Equal(Changed, ChangedFiles());
        AppConst.Config = null;
        Finish(Install(Changed));

        Assert.Equal(Util.DataPath + "lua/lua.kbundle", FileUtil.GetFilePath("lua/lua.kbundle"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_server, "lua/lua.kbundle")), File.ReadAllBytes(Util.DataPath + "lua/lua.kbundle"));
        Assert.Equal("2", DemoVersion());
        Assert.Equal(ServerConfig, File.ReadAllText(Util.DataPath + "config.txt"));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_server, "files.txt")), File.ReadAllBytes(Util.DataPath + "files.txt"));
        Assert.Equal("2", AppConst.ResourceVersion);
        Assert.Empty(Directory.EnumerateFiles(_download, "*", SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFiles(Util.DataPath, "*.install-tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_failure_between_files_leaves_the_old_set_loading_and_the_install_can_run_again()
    {
        // The second file cannot be staged: its temporary name is taken by a folder.
        var blocker = Directory.CreateDirectory(Util.DataPath + "AssetBundles/demo.install-tmp");
        var failed = Install(Changed);
        Finish(failed);

        Assert.True(failed.IsFaulted);
        Assert.Equal(Util.AppContentPath + "lua/lua.kbundle", FileUtil.GetFilePath("lua/lua.kbundle"));
        Assert.False(File.Exists(Util.DataPath + "config.txt"));
        Assert.False(File.Exists(Util.DataPath + "files.txt"));
        Assert.Empty(Directory.EnumerateFiles(Util.DataPath, "*", SearchOption.AllDirectories));
        Assert.Equal("1", DemoVersion());

        blocker.Delete();
        AssetBundleManager.UnloadAllAssetBundle();
        Finish(Install(Changed));
        Assert.Equal(Util.DataPath + "lua/lua.kbundle", FileUtil.GetFilePath("lua/lua.kbundle"));
        Assert.Equal("2", DemoVersion());
    }

    [Fact]
    public void A_configuration_that_does_not_parse_stops_the_install_before_anything_moves()
    {
        var failed = Install(Changed, configText: "not a configuration");
        Finish(failed);

        Assert.True(failed.IsFaulted);
        Assert.False(Directory.Exists(Util.DataPath) && Directory.EnumerateFileSystemEntries(Util.DataPath, "*", SearchOption.AllDirectories).Any());
        Assert.Equal(Changed.Length, Directory.EnumerateFiles(_download, "*", SearchOption.AllDirectories).Count());
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("lua/../../escape.txt")]
    [InlineData("/tmp/escape.txt")]
    [InlineData("\\escape.txt")]
    [InlineData("C:\\escape.txt")]
    [InlineData("C:escape.txt")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("/")]
    [InlineData("lua/")]
    [InlineData(".")]
    [InlineData("lua/.")]
    [InlineData("..")]
    public void A_hostile_entry_refuses_the_whole_list_and_nothing_is_written(string entry)
    {
        var outside = Path.GetFullPath(Path.Combine(Util.DataPath, ".."));
        var before = Directory.EnumerateFileSystemEntries(outside, "*", SearchOption.AllDirectories).ToArray();
        var failed = Install(["lua/lua.kbundle", entry]);
        Finish(failed);

        Assert.IsType<UnsafePathException>(failed.Exception!.InnerException);
        Assert.Equal(before, Directory.EnumerateFileSystemEntries(outside, "*", SearchOption.AllDirectories).ToArray());
        Assert.Throws<UnsafePathException>(() => new Downloader(_download).AddTask("http://127.0.0.1:1/x", entry, "00"));
    }

    [Fact]
    public void A_destination_that_is_a_folder_refuses_the_install_and_the_folder_is_kept()
    {
        Directory.CreateDirectory(Util.DataPath + "AssetBundles/demo/inside");
        File.WriteAllText(Util.DataPath + "AssetBundles/demo/inside/keep.txt", "keep");
        var failed = Install(Changed);
        Finish(failed);

        Assert.IsType<IOException>(failed.Exception!.InnerException);
        Assert.True(File.Exists(Util.DataPath + "AssetBundles/demo/inside/keep.txt"));
        Assert.False(File.Exists(Util.DataPath + "lua/lua.kbundle"));
    }

    /// <summary>
    /// Listed before "a", the file "a.install-tmp" would be renamed over the staged copy of "a", so
    /// "a" would receive the other file's bytes; a name the install stages under is refused.
    /// </summary>
    [Theory]
    [InlineData("AssetBundles/demo.install-tmp")]
    [InlineData("config.txt.install-tmp")]
    public void An_entry_named_like_a_staged_copy_refuses_the_install_before_anything_moves(string entry)
    {
        File.WriteAllText(Path.Combine(_download, entry), "not the bundle");
        var failed = Install([entry, .. Changed]);
        Finish(failed);

        Assert.IsType<UnsafePathException>(failed.Exception!.InnerException);
        Assert.False(Directory.Exists(Util.DataPath) && Directory.EnumerateFileSystemEntries(Util.DataPath, "*", SearchOption.AllDirectories).Any());
        Assert.Equal("1", DemoVersion());
    }

    [Fact]
    public void Installing_from_the_data_folder_onto_itself_keeps_the_files()
    {
        foreach (var file in Changed) CopyInto(Util.DataPath, file);
        Finish(UpdateInstall.Install(Changed, Util.DataPath, Util.DataPath, ServerConfig, File.ReadAllBytes(Path.Combine(_server, "files.txt"))));
        foreach (var file in Changed) Assert.Equal(File.ReadAllBytes(Path.Combine(_server, file)), File.ReadAllBytes(Util.DataPath + file));
    }

    private static ContentFolder Version(ContentFolder content, int version) => content
        .Add("lua/Version.lua", $"return 'v{version}'")
        .Add("lua/Other.lua", "return 'same'")
        .Add("bundles/demo/version.txt", version.ToString(System.Globalization.CultureInfo.InvariantCulture))
        .Add("bundles/stays/same.txt", "same")
        .Add("config.txt", version == 1 ? "[Config]\nAppVersion=0.1.0\nAssetVersion=1\n" : ServerConfig);

    private Task Install(string[] files, string? configText = null) =>
        UpdateInstall.Install(files, Util.DataPath, _download, configText ?? ServerConfig, File.ReadAllBytes(Path.Combine(_server, "files.txt")));

    private void CopyInto(string folder, string file)
    {
        var target = Path.Combine(folder, file);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(_server, file), target);
    }

    /// <summary>The files whose digests differ between the packaged list and the server's, besides the two the install writes itself.</summary>
    private string[] ChangedFiles()
    {
        static Dictionary<string, string> Read(string path) => File.ReadAllLines(path, Encoding.UTF8)
            .Where(l => l.Length > 0).Select(l => l.Split('|')).ToDictionary(f => f[0], f => f[1]);
        var old = Read(Path.Combine(Harness.ContentPath, "files.txt"));
        return [.. Read(Path.Combine(_server, "files.txt"))
            .Where(e => e.Key is not "config.txt" and not "files.txt" && old.GetValueOrDefault(e.Key) != e.Value)
            .Select(e => e.Key).OrderBy(k => Array.IndexOf(Changed, k))];
    }

    private string DemoVersion()
    {
        AssetBundleManager.UnloadAllAssetBundle();
        AssetBundleManager.SetSourceAssetBundleDirectory("/AssetBundles/");
        Finish(AssetBundleManager.Initialize());
        return AssetBundleManager.LoadAssetSync<TextAsset>("demo", "version")!.Text;
    }
}
