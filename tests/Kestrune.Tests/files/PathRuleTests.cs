using Framework;
using Kestrune.Platform.Content;

namespace Kestrune.Tests.Files;

[Collection("Engine")]
public sealed class PathRuleTests : IDisposable
{
    private readonly TempContentFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    [Fact]
    public void Locations_follow_the_application_folders()
    {
        var persistent = ApplicationFolders.PersistentDataPath;
        Assert.Equal(persistent + "/kestrune/", Util.DataPath);
        Assert.Equal(persistent + "/download/", Util.DownloadPath);
        Assert.Equal(ApplicationFolders.PackagedContentPath + "/", Util.AppContentPath);
    }

    [Theory]
    [InlineData(true, false, "data")]
    [InlineData(true, true, "data")]
    [InlineData(false, true, "content")]
    [InlineData(false, false, "content")]
    public void Relative_path_resolves_to_the_data_folder_first(bool inData, bool inContent, string expected)
    {
        if (inData) _folders.DataFile("lua/a.txt", "data");
        if (inContent) _folders.ContentFile("lua/a.txt", "content");

        var root = expected == "data" ? Util.DataPath : Util.AppContentPath;
        Assert.Equal(root + "lua/a.txt", FileUtil.GetFilePath("lua/a.txt"));
    }

    [Theory]
    [InlineData("/etc/x.txt")]
    [InlineData("file:///sdcard/x.txt")]
    [InlineData("file:x.txt")]
    [InlineData("jar:file:///data/app/base.apk!/assets/x.txt")]
    public void Absolute_paths_are_never_prefixed(string path)
    {
        Assert.True(FileUtil.IsAbsolutePath(path));
        Assert.Equal(path, FileUtil.GetFilePath(path));
    }

    [Fact]
    public void Paths_below_the_engine_folders_are_absolute()
    {
        var inData = ApplicationFolders.PersistentDataPath + "/x.txt";
        Assert.True(FileUtil.IsAbsolutePath(inData));
        Assert.Equal(inData, FileUtil.GetFilePath(inData));
        Assert.False(FileUtil.IsAbsolutePath("lua/x.txt"));
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("lua/../../secret.txt")]
    [InlineData("lua\\..\\..\\secret.txt")]
    [InlineData("C:secret.txt")]
    [InlineData("file:///etc/secret.txt")]
    [InlineData("file:secret.txt")]
    [InlineData("jar:file:///data/app/base.apk!/assets/x.txt")]
    public void Relative_paths_that_leave_their_folder_are_refused(string path)
    {
        if (!FileUtil.IsAbsolutePath(path)) Assert.Throws<UnsafePathException>(() => FileUtil.GetFilePath(path));
        Assert.Throws<UnsafePathException>(() => RelativePath.Combine(Util.DataPath, path));
    }

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("\\share\\x")]
    public void Rooted_list_entries_are_refused(string path)
    {
        var error = Assert.Throws<UnsafePathException>(() => RelativePath.EnsureConfined(path));
        Assert.Contains("rooted", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("lua/a..b.txt")]
    [InlineData("..hidden/x")]
    [InlineData("a/./b")]
    public void Dots_inside_names_are_not_steps_up(string path)
    {
        Assert.Equal(Path.Combine(Util.DataPath, path), RelativePath.Combine(Util.DataPath, path));
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    public void Reachability(int reachability, bool available, bool wifi)
    {
        ApplicationFolders.InternetReachability = reachability;
        Assert.Equal(available, Util.NetAvailable);
        Assert.Equal(wifi, Util.IsWifi);
    }

    [Fact]
    public void Relative_url_per_platform()
    {
        ApplicationFolders.Platform = RuntimePlatformKind.Desktop;
        Assert.Equal("file://" + ApplicationFolders.PackagedContentPath + "/", Util.GetRelativePath());
        ApplicationFolders.Platform = RuntimePlatformKind.Android;
        Assert.Equal("file:///" + Util.DataPath, Util.GetRelativePath());
        ApplicationFolders.Platform = RuntimePlatformKind.Editor;
        Assert.Equal("file://" + Environment.CurrentDirectory + "/Assets/StreamingAssets/", Util.GetRelativePath());
    }

    [Fact]
    public void Runtime_files_are_checked_only_in_the_editor()
    {
        ApplicationFolders.Platform = RuntimePlatformKind.Desktop;
        Assert.Equal(0, Util.CheckRuntimeFile());

        ApplicationFolders.Platform = RuntimePlatformKind.Editor;
        Assert.Equal(-1, Util.CheckRuntimeFile());
        _folders.ContentFile("version", "1");
        Assert.Equal(-1, Util.CheckRuntimeFile());
        _folders.ContentFile("files.txt", "");
        Assert.Equal(0, Util.CheckRuntimeFile());
        Assert.True(Util.CheckEnvironment());
    }
}
