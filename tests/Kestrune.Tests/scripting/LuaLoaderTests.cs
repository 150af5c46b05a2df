using System.Text;
using Framework;
using Framework.Service;
using Kestrune.Platform.Content;
using Kestrune.Platform.Testing;

namespace Kestrune.Tests.Scripting;

[Collection("Engine")]
public sealed class LuaLoaderTests : IDisposable
{
    private static readonly Dictionary<string, string> Tree = new()
    {
        ["Network.lua"] = "return 'root'",
        ["Service/Service.lua"] = "return 'service'",
        ["Logic/Process/GameEventProcess.lua"] = "return 'nested'",
        ["preload/preload.lua"] = "return 'preload'",
    };

    private readonly EngineHarness _harness = new();
    private readonly LuaLoader _loader = new();

    public LuaLoaderTests()
    {
        ScriptContent.Install(_harness.ContentPath, Tree);
        foreach (string line in FileUtil.ReadOrDownloadFileLines("lua/Files.txt")!) _loader.AddBundle(line);
    }

    public void Dispose()
    {
        _loader.Dispose();
        _harness.Dispose();
    }

    [Theory]
    [InlineData("Network", "return 'root'")]
    [InlineData("Network.lua", "return 'root'")]
    [InlineData("Service/Service", "return 'service'")]
    [InlineData("service/Service", "return 'service'")]
    [InlineData("SERVICE/Service.lua", "return 'service'")]
    [InlineData("Logic/Process/GameEventProcess", "return 'nested'")]
    [InlineData("preload/preload", "return 'preload'")]
    [InlineData("Service/Missing", null)]
    [InlineData("Nowhere/Service", null)]
    [InlineData("Missing", null)]
    public void Modules_map_to_their_folder_bundle(string module, string? expected)
    {
        byte[]? bytes = _loader.ReadZipFile(module);
        Assert.Equal(expected, bytes is null ? null : Encoding.UTF8.GetString(bytes));
    }

    [Theory]
    [InlineData("lua/lua_service.kbundle", "lua_service")]
    [InlineData("lua/lua.kbundle", "lua")]
    [InlineData("lua/Lua_Logic_Process.kbundle", "lua_logic_process")]
    [InlineData("LUA/lua_x.kbundle", "lua/lua_x")]
    [InlineData("lua/sub/lua/lua_y.kbundle", "sub/lua_y")]
    [InlineData("lua/lua_z.kbundle.kbundle", "lua_z")]
    public void Bundle_keys_drop_the_prefix_and_extension_exactly_then_lower_case(string line, string key) =>
        Assert.Equal(key, LuaLoader.KeyOf(line));

    [Theory]
    [InlineData("Service/Main", "\n\tno file '/data/lua'\n\tno file '/app/Service/Main.lua'\n\tno file 'Main.lua' in lua_Service.kbundle")]
    [InlineData("Logic/Process/Game.lua", "\n\tno file '/data/lua'\n\tno file '/app/Logic/Process/Game.lua'\n\tno file 'Game.lua' in lua_Logic_Process.kbundle")]
    [InlineData("Network", "\n\tno file '/data/lua'\n\tno file '/app/Network.lua'\n\tno file 'Network.lua' in lua.kbundle")]
    [InlineData("/abs/Module", "/abs/Module")]
    public void FindFileError_lists_the_search_paths_and_the_bundle(string module, string expected)
    {
        _loader.AddSearchPath("/data/lua");
        _loader.AddSearchPath("/app/?.lua");
        Assert.Equal(expected, _loader.FindFileError(module));
    }

    [Fact]
    public void Search_paths_refuse_duplicates_and_insert_in_front_on_request()
    {
        Assert.True(_loader.AddSearchPath("/b"));
        Assert.True(_loader.AddSearchPath("/a", front: true));
        Assert.False(_loader.AddSearchPath("/b"));
        Assert.Equal(["/a", "/b"], _loader.SearchPaths);
        Assert.True(_loader.RemoveSearchPath("/a"));
        Assert.False(_loader.RemoveSearchPath("/a"));
    }

    [Fact]
    public void A_second_bundle_under_one_key_replaces_the_first_and_closes_it()
    {
        Bundle first = FileUtil.GetAssetBundle("lua/lua_service.kbundle");
        _loader.AddSearchBundle("lua_service", first);
        Bundle second = FileUtil.GetAssetBundle("lua/lua_service.kbundle");
        _loader.AddSearchBundle("lua_service", second);

        Assert.False(first.IsLoaded);
        Assert.True(second.IsLoaded);
        Assert.NotNull(_loader.ReadZipFile("Service/Service"));
    }

    [Fact]
    public void Dispose_unloads_every_bundle_and_clears_the_current_loader()
    {
        Assert.Same(_loader, LuaFileUtils.Instance);
        var bundles = Bundle.GetAllLoaded().ToArray();
        _loader.Dispose();
        Assert.All(bundles, b => Assert.False(b.IsLoaded));
        Assert.Null(_loader.ReadZipFile("Network"));
        Assert.NotSame(_loader, LuaFileUtils.Instance);
    }

    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x61 }, new byte[] { 0x20, 0x20, 0x20, 0x61 })]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, 0x61 }, new byte[] { 0x20, 0x20, 0x20, 0x20, 0x20, 0x20, 0x61 })]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, new byte[] { 0x20, 0x20, 0x20 })]
    [InlineData(new byte[] { 0xEF, 0xBB }, new byte[] { 0xEF, 0xBB })]
    [InlineData(new byte[] { 0x61, 0xEF, 0xBB, 0xBF }, new byte[] { 0x61, 0xEF, 0xBB, 0xBF })]
    public void Leading_byte_order_marks_become_spaces(byte[] input, byte[] expected)
    {
        LuaVmService.BlankByteOrderMarks(input);
        Assert.Equal(expected, input);
    }

    [Theory]
    [InlineData("../lua/lua.kbundle")]
    [InlineData("ROOTED")]
    [InlineData("FILEURL")]
    public void List_entries_that_leave_the_content_roots_are_refused(string entry)
    {
        // A real bundle outside both roots: the refusal must not depend on the file being absent.
        string outside = Path.Combine(_harness.TempPath("outside"), "lua.kbundle");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        File.Copy(Path.Combine(_harness.ContentPath, "lua", "lua.kbundle"), outside);
        entry = entry switch
        {
            "ROOTED" => outside,
            "FILEURL" => new Uri(outside).AbsoluteUri,
            _ => entry,
        };
        var loader = new LuaLoader();
        try
        {
            Assert.Throws<UnsafePathException>(() => loader.AddBundle(entry));
        }
        finally
        {
            loader.Dispose();
        }
    }
}
