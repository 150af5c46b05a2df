using System.Text;
using Framework;

namespace Kestrune.Tests.Assets;

/// <summary>The host's helpers over the built-in resources read the resources pack of the packaged content.</summary>
[Collection("Engine")]
public sealed class BuiltinResourceHelperTests : AssetTestBase
{
    public BuiltinResourceHelperTests()
    {
        var script = Convert.ToBase64String(Encoding.UTF8.GetBytes("return 42"));
        Content.Add("resources/Conf/items.json", """[{"Name": "sword", "Count": 2, "Scale": 0.5}]""")
            .Add("resources/lua/utility/helper.lua.data.json", """{"type": "Framework.LuaAsset", "fields": {"encode": false, "data": "DATA"}}""".Replace("DATA", script, StringComparison.Ordinal))
            .Add("resources/prefabs/marker.template.json", """{"name": "Marker"}""");
        Build();
    }

    [Fact]
    public void Text_existence_and_typed_loads_find_resources_that_exist()
    {
        Assert.True(FBFile.IsFileExist(Asset.Path.Config, "items"));
        Assert.Contains("sword", FBFile.LoadFromFile(Asset.Path.Config, "items"), StringComparison.Ordinal);
        Assert.Equal("sword", Assert.Single(Asset.DeserializeFromFile<List<JsonFileTestsEntry>>(Asset.Path.Config, "items")!).Name);
        Assert.NotNull(Asset.LoadFromResources<Kestrune.Platform.Objects.SceneObject>("prefabs", "marker"));
        Assert.False(FBFile.IsFileExist(Asset.Path.Config, "missing"));
    }

    [Fact]
    public void Lua_assets_are_found_under_the_searched_folders()
    {
        Assert.Equal("return 42", Encoding.UTF8.GetString(LuaAsset.Require("helper")!));
        Assert.Equal("return 42", Encoding.UTF8.GetString(LuaAsset.Require("helper.lua")!));
        Assert.Null(LuaAsset.Require("absent"));
    }

    public sealed class JsonFileTestsEntry
    {
        public string Name = "";
        public int Count;
    }
}
