using Framework;
using Kestrune.Platform.Diagnostics;

namespace Kestrune.Tests.Files;

[Collection("Engine")]
public sealed class JsonFileTests : IDisposable
{
    private readonly TempContentFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    public sealed class Entry
    {
        public string Name = "";
        public int Count;
        public double Scale;
    }

    [Fact]
    public void Empty_list_is_a_byte_order_mark_and_an_empty_array()
    {
        var path = Util.DataPath + "list.json";
        FBFile.SaveJsonFile(path, new List<Entry>());
        Assert.Equal([0xEF, 0xBB, 0xBF, (byte)'[', (byte)']'], File.ReadAllBytes(path));
        Assert.Empty(FBFile.LoadJsonFileToList<Entry>(path)!);
    }

    [Fact]
    public void Lists_round_trip_through_public_fields()
    {
        var path = Util.DataPath + "list.json";
        FBFile.SaveJsonFile(path, [new Entry { Name = "a", Count = 2, Scale = 0.5 }]);
        Assert.Contains("\"Scale\":0.5", File.ReadAllText(path), StringComparison.Ordinal);

        var entry = Assert.Single(FBFile.LoadJsonFileToList<Entry>(path)!);
        Assert.Equal(("a", 2, 0.5), (entry.Name, entry.Count, entry.Scale));
    }

    [Fact]
    public void File_and_parse_errors_reach_the_caller()
    {
        Assert.Throws<FileNotFoundException>(() => FBFile.LoadJsonFileToList<Entry>(Util.DataPath + "none.json"));
        var path = _folders.DataFile("bad.json", "[{");
        Assert.Throws<System.Text.Json.JsonException>(() => FBFile.LoadJsonFileToList<Entry>(path));
    }

    [Fact]
    public void Missing_resource_logs_once_and_reads_as_empty_text()
    {
        Assert.Equal("", FBFile.LoadFromFile(Asset.Path.Config, "items"));
        var line = Assert.Single(EngineLog.Capture.Lines(LogChannel.Error));
        Assert.EndsWith("[Error] Conf/items 文件不存在", line, StringComparison.Ordinal);
        Assert.False(FBFile.IsFileExist(Asset.Path.Config, "items"));
    }

    [Fact]
    public void Deserializing_a_missing_resource_hands_on_the_parse_of_empty_text()
    {
        Assert.Throws<System.Text.Json.JsonException>(() => Asset.DeserializeFromFile<Entry>("Conf", "items"));
        var line = Assert.Single(EngineLog.Capture.Lines(LogChannel.Error));
        Assert.EndsWith(" Conf" + Path.DirectorySeparatorChar + "items 文件不存在", line, StringComparison.Ordinal);
        Assert.Null(Asset.LoadFromResources<string>("Conf", "items"));
    }

    [Fact]
    public void Saving_resources_outside_the_editor_fails_with_one_error()
    {
        Assert.False(Asset.SerializeToFile("Conf/", "items", new Entry()));
        Assert.Equal(["Conf/items 不能在非编辑器下保存"], EngineLog.Capture.Lines(LogChannel.Error));
        Assert.NotNull(new Asset());
    }
}
