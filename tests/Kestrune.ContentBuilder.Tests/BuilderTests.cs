using System.Text;
using Kestrune.Platform.Content;
using Kestrune.Platform.Content.Imaging;
using Kestrune.Platform.Content.Templates;
using Kestrune.Platform.Rendering;

namespace Kestrune.ContentBuilder.Tests;

[Collection("Engine")]
public sealed class BuilderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kestrune-builder-").FullName;

    public BuilderTests() => Cleanup();

    private string Source => Path.Combine(_root, "content");

    private string Output => Path.Combine(_root, "out");

    public void Dispose()
    {
        Cleanup();
        Directory.Delete(_root, recursive: true);
    }

    private static void Cleanup()
    {
        foreach (var bundle in Bundle.GetAllLoaded()) bundle.Unload(true);
    }

    private BuilderTests Add(string path, string text) => Add(path, Encoding.UTF8.GetBytes(text));

    private BuilderTests Add(string path, byte[] bytes)
    {
        var full = Path.Combine(Source, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    private static byte[] Png(int w, int h) => PngEncoder.Encode(w, h, new byte[w * h * 4]);

    private static byte[] Wav(int frames) => Kestrune.Platform.Audio.WavEncoder.Silence(frames, rate: 8000);

    private Bundle Open(string relative) => Bundle.LoadFromFile(Path.Combine(Output, relative))!;

    [Fact]
    public void Every_asset_kind_survives_the_round_trip()
    {
        Add("bundles/kit/icon.png", Png(8, 4))
            .Add("bundles/kit/atlas.png", Png(16, 16))
            .Add("bundles/kit/atlas.png.json", """{"filter": "point", "sprites": [{"name": "a", "rect": [0, 0, 8, 8], "pivot": [0, 0]}, {"name": "b", "rect": [8, 8, 8, 8]}]}""")
            .Add("bundles/kit/beep.wav", Wav(4000))
            .Add("bundles/kit/notes.txt", "hello")
            .Add("bundles/kit/blob.bin", [1, 2, 3])
            .Add("bundles/kit/hero.template.json", """{"name": "Hero", "components": [{"type": "X", "fields": {"icon": {"bundle": "kit", "asset": "icon"}}}]}""")
            .Add("bundles/kit/table.data.json", """{"type": "Some.Table", "fields": {"rows": 3}}""")
            .Add("bundles/kit/glow.material.json", """{"shader": "Glow", "floats": {"_Strength": 2}, "vectors": {"_Color": [1, 0, 0]}, "textures": {"_MainTex": {"bundle": "kit", "asset": "icon"}}}""")
            .Add("bundles/kit/glow.shader.json", """{"passes": [{"name": "p", "fragment": "void main() {}"}]}""")
            .Add("bundles/kit/walk.anim.json", """{"length": 1, "loop": true, "curves": [{"path": "a", "property": "position.x", "keys": [[0, 0], [1, 2]]}], "events": [{"time": 0.5, "function": "Step", "parameter": "left"}]}""")
            .Add("bundles/kit/main.mixer.json", """{"groups": [{"name": "Master"}, {"name": "Music", "parent": "Master"}]}""");
        ContentBuild.Run(Source, Output);
        var kit = Open("AssetBundles/kit");

        Assert.Equal((8, 4), (kit.LoadAsset<Texture2D>("icon")!.Width, kit.LoadAsset<Texture2D>("icon")!.Height));
        Assert.Equal(8, kit.LoadAsset<Sprite>("icon")!.Rect.Width);
        Assert.Equal(FilterMode.Point, kit.LoadAsset<Texture2D>("atlas")!.Filter);
        Assert.Equal(new Kestrune.Platform.Mathematics.Rect(8, 8, 8, 8), kit.LoadAsset<Sprite>("b")!.Rect);
        Assert.Null(kit.LoadAsset<Sprite>("atlas"));
        Assert.Equal(0.5f, kit.LoadAsset<AudioClip>("beep")!.Length);
        Assert.Equal("hello", kit.LoadAsset<TextAsset>("notes.txt")!.Text);
        Assert.Equal([1, 2, 3], kit.LoadAsset<TextAsset>("blob")!.Bytes);
        Assert.Equal("Hero", kit.LoadAsset<Template>("hero")!.Root.Name);
        Assert.Equal("Some.Table", kit.LoadAsset<DataObject>("table")!.TypeName);
        var material = kit.LoadAsset<Material>("glow")!;
        Assert.Equal(("Glow", 2f, new AssetReference("kit", "icon")), (material.Shader, material.Floats["_Strength"], material.Textures["_MainTex"]));
        Assert.Equal("void main() {}", kit.LoadAsset<Shader>("glow")!.Passes[0].Fragment);
        Assert.Equal("Step", kit.LoadAsset<AnimationClip>("walk")!.Events[0].Function);
        Assert.Equal(["Music"], kit.LoadAsset<AudioMixer>("main")!.FindMatchingGroups("Master/Music").Select(g => g.Name));
    }

    [Fact]
    public void Lua_scripts_land_in_bundles_by_the_key_rule_and_are_listed()
    {
        Add("lua/Network.lua", "return 1")
            .Add("lua/Service/Service.lua", "return 2")
            .Add("lua/Logic/Process/GameEventProcess.lua", "return 3");
        ContentBuild.Run(Source, Output);
        Assert.Equal("lua/lua.kbundle\nlua/lua_logic_process.kbundle\nlua/lua_service.kbundle\n", File.ReadAllText(Path.Combine(Output, "lua/Files.txt")));
        Assert.Equal("return 2", Open("lua/lua_service.kbundle").LoadAsset<TextAsset>("Service.lua.bytes")!.Text);
        Assert.Equal("return 3", Open("lua/lua_logic_process.kbundle").LoadAsset<TextAsset>("GameEventProcess.lua.bytes")!.Text);
        Assert.Equal("lua", Open("lua/lua.kbundle").Name);
    }

    [Fact]
    public void The_manifest_lists_hashes_sizes_and_dependency_chains()
    {
        Add("bundles/a/x.txt", "x")
            .Add("bundles/b/b.template.json", """{"components": [{"type": "T", "fields": {"f": {"bundle": "a", "asset": "x"}}}]}""")
            .Add("bundles/c/_bundle.json", """{"dependencies": ["b"]}""")
            .Add("bundles/c/c.txt", "c")
            .Add("resources/prefabs/Thing.template.json", """{"name": "Thing"}""")
            .Add("resources/Conf/items.json", "[]")
            .Add("config.txt", "[Config]\nAssetVersion=1\n")
            .Add("files/version", "1.0");
        ContentBuild.Run(Source, Output);
        var manifest = Open("AssetBundles/AssetBundles").LoadAsset<BundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["a", "b", "c"], manifest.GetAllAssetBundles());
        Assert.Equal(["b"], manifest.GetDirectDependencies("c"));
        Assert.Equal(["a", "b"], manifest.GetAllDependencies("c"));
        Assert.Equal(Open("AssetBundles/c").Hash, manifest.GetAssetBundleHash("c"));
        Assert.Equal(new FileInfo(Path.Combine(Output, "AssetBundles/c")).Length, manifest.GetSize("c"));

        var resources = Open("resources.kbundle");
        Assert.True(resources.Contains("prefabs/Thing"));
        Assert.True(resources.Contains("conf/items"));
        Assert.False(resources.Contains("Thing"));
        Assert.Equal("1.0", File.ReadAllText(Path.Combine(Output, "version")));
        var lines = File.ReadAllLines(Path.Combine(Output, "files.txt"));
        Assert.Contains(lines, l => l.StartsWith("config.txt|", StringComparison.Ordinal) && l.Split('|')[1].Length == 32);
    }

    [Theory]
    [InlineData("bundles/a/bad.template.json", "{\n  \"name\": \"A\",\n  \"children\": [\n", "bad.template.json(4,", "bad JSON")]
    [InlineData("bundles/a/t.template.json", "{\n\"components\": [{\"type\": \"T\", \"fields\": {\"f\":\n {\"bundle\": \"nope\", \"asset\": \"x\"}}}]}", "t.template.json(3,", "the bundle 'nope'")]
    [InlineData("bundles/a/t.template.json", "{\"components\": [{\"type\": \"T\", \"fields\": {\"f\": {\"bundle\": \"a\", \"asset\": \"ghost\"}}}]}", "t.template.json(1,", "has no asset 'ghost'")]
    [InlineData("bundles/a/t.template.json", "{\"components\": [{\"type\": \"T\", \"fields\": {\"f\": {\"ref\": \"who\"}}}]}", "t.template.json(1,", "'who' names no object")]
    [InlineData("bundles/a/sub/one.txt", "duplicate", "one.txt", "ambiguous asset name 'one'")]
    [InlineData("bundles/Upper/x.txt", "x", "bundles/Upper", "lower case")]
    [InlineData("bundles/a/d.data.json", "[1, 2]", "d.data.json(1,", "\"type\"")]
    [InlineData("bundles/a/_bundle.json", "null", "_bundle.json(1,", "is empty (null)")]
    [InlineData("bundles/a/_bundle.json", "{\"dependencies\": [null]}", "_bundle.json(1,", "dependency of the bundle is null")]
    [InlineData("bundles/a/p.png.json", "{\n\"sprite\": {\"pivot\": \"middle\"}}", "p.png.json(2,", "bad sprite settings")]
    [InlineData("bundles/a/p.png.json", "{\"sprites\": [null]}", "p.png.json(1,", "sprite of the image is null")]
    [InlineData("bundles/a/p.png.json", "null", "p.png.json(1,", "is empty (null)")]
    [InlineData("bundles/a/t.template.json", "{\n\"components\": [{\"type\": \"Framework.AutoReturnToPool\", \"fields\": {\n\"_poolname\": \"a\", \"DelayTme\": 1}}]}", "t.template.json(3,", "has no field 'DelayTme'")]
    [InlineData("bundles/a/t.template.json", "{\"components\": [{\"type\": \"Framework.AutoReturnToPool\", \"fields\": {\"Enabled\": false}}]}", "t.template.json(1,", "'Enabled' of AutoReturnToPool is a property")]
    [InlineData("files/config.txt", "[Config]", "files/config.txt", "an output the build generates")]
    [InlineData("files/lua/Files.txt", "lua/evil.kbundle", "files/lua/Files.txt", "an output the build generates")]
    [InlineData("files/AssetBundles/a", "x", "files/AssetBundles/a", "an output the build generates")]
    [InlineData("files/files.txt", "x", "files/files.txt", "an output the build generates")]
    [InlineData("bundles/a/walk.anim.json", "{\"length\": 1,\n \"curves\": [\n  {\"property\": \"position.q\", \"keys\": [[0, 0]]}]}", "walk.anim.json(3,", "position.q")]
    [InlineData("bundles/a/walk.anim.json", "{\"length\": 1,\n \"events\": [\n  {\"time\": 3, \"function\": \"Step\"}]}", "walk.anim.json(3,", "outside the clip")]
    [InlineData("bundles/a/fade.anim.json", "{\"length\": 1,\n \"curves\": [\n  {\"property\": \"CanvasGroup.alfa\", \"keys\": [[0, 0]]}]}", "fade.anim.json(3,", "CanvasGroup has no public settable member 'alfa'")]
    [InlineData("bundles/a/fade.anim.json", "{\"length\": 1,\n \"curves\": [\n  {\"property\": \"SpriteRenderer.sprite.x\", \"keys\": [[0, 0]]}]}", "fade.anim.json(3,", "is a Sprite, which a curve cannot write")]
    [InlineData("bundles/a/hero.controller.json", "{\"states\": [{\"name\": \"Idle\"}],\n \"transitions\": [\n  {\"from\": \"Idle\", \"to\": \"Run\", \"hasExitTime\": true}]}", "hero.controller.json(3,", "'Run', which is not a state")]
    [InlineData("bundles/a/hero.controller.json", "{\"states\": [\n {\"name\": \"Idle\", \"clip\": {\"bundle\": \"a\", \"asset\": \"nope\"}}]}", "hero.controller.json(2,", "has no asset 'nope'")]
    [InlineData("bundles/a/ui.template.json", "{\"name\": \"Ui\",\n \"rect\": {\"sizeDelta\": [1, \"2\"]}}", "ui.template.json(2,", "\"sizeDelta\" must be an array of 2 finite numbers")]
    [InlineData("bundles/a/ui.template.json", "{\"name\": \"Ui\",\n \"rect\": {\"anchor\": [0, 0]}}", "ui.template.json(2,", "\"rect\" has no property \"anchor\"")]
    [InlineData("bundles/a/ui.template.json", "{\"components\": [{\"type\": \"Kestrune.Platform.UI.Image\", \"fields\": {\"color\": [1, 1, 1]}}],\n \"children\": [{\"components\": [\n {\"type\": \"Kestrune.Platform.UI.Image\", \"fields\": {\"color\": \"pinkish\"}}]}]}", "ui.template.json(3,", "is not a colour")]
    [InlineData("bundles/a/ui.template.json", "{\"components\": [{\"type\": \"Kestrune.Platform.UI.Label\", \"fields\": {\n\"alignment\": \"Middle\"}}]}", "ui.template.json(2,", "'Middle' is not a TextAnchor")]
    [InlineData("bundles/a/ui.template.json", "{\"components\": [{\"type\": \"Kestrune.Platform.UI.Label\", \"fields\": {\n\"fontSize\": \"big\"}}]}", "ui.template.json(2,", "fontSize")]
    [InlineData("bundles/a/v.template.json", "{\"name\": \"V\", \"components\": [{\"type\": \"Framework.ViewBinder\", \"fields\": {\"Content\": {\n\"LuaTableName\": \"UI.Menu\\\") os.exit() --\"}}}]}", "v.template.json(2,", "not a dotted Lua identifier")]
    [InlineData("bundles/a/v.template.json", "{\"name\": \"V\", \"components\": [{\"type\": \"Framework.ViewBinder\", \"fields\": {\"Content\": {\"List\": [\n{\"ComponentType\": 42, \"FieldName\": \"far\"}]}}}]}", "v.template.json(2,", "unknown kind 42")]
    [InlineData("bundles/a/v.template.json", "{\"name\": \"V\", \"components\": [{\"type\": \"Framework.LuaUIBehaviour\", \"fields\": {\"Content\": {\"List\": [\n{\"ComponentType\": \"Sprite\", \"FieldName\": \"icon\"}]}}}]}", "v.template.json(1,", "'Sprite' is not a BindComponent")]
    [InlineData("bundles/a/v.template.json", "{\"name\": \"V\", \"components\": [{\"type\": \"Framework.ViewBinder\", \"fields\": {\"Content\": {\"List\": [\n{\"ComponentType\": \"Button\", \"FieldName\": \"ok\"}]}}}]}", "v.template.json(2,", "needs a TargetObject")]
    [InlineData("bundles/a/broken.ttf", "not a font at all", "broken.ttf", "cannot be read")]
    [InlineData("bundles/a/brain.tree.json", "{\"root\": {\"task\": \"Sequence\", \"children\": [\n  {\"task\": \"Explode\"}]}}", "brain.tree.json(2,", "unknown task 'Explode'")]
    [InlineData("bundles/a/brain.tree.json", "{\"root\": {\"task\": \"Wait\", \"fields\": {\n\"Secnds\": 1}}}", "brain.tree.json(2,", "sets 'Secnds'")]
    [InlineData("bundles/a/brain.tree.json", "{\"variables\": [\n{\"name\": \"x\", \"type\": \"System.IO.File\"}], \"root\": {\"task\": \"Wait\"}}", "brain.tree.json(2,", "unknown kind")]
    [InlineData("bundles/a/hero.skeleton.json", "{\"pages\": [\"p\"],\n \"bones\": [{\"name\": \"a\"}, {\"name\": \"b\", \"parent\": \"zz\"}]}", "hero.skeleton.json(2,", "not listed before it")]
    [InlineData("bundles/a/hero.skeleton.json", "{\"bones\": [{\"name\": \"a\"}],\n \"pages\": [\"nope\"]}", "hero.skeleton.json(2,", "'nope', which cannot be loaded")]
    [InlineData("bundles/a/hero.skeleton.json", "{\"pages\": [\"p\"], \"bones\": [{\"name\": \"a\"}],\n \"regions\": {\"big\": {\"rect\": [0, 0, 4, 4]}}}", "hero.skeleton.json(2,", "outside its 2x2 page")]
    [InlineData("bundles/a/hero.skeleton.json", "{\"bones\": [{\"name\": \"a\"}], \"slots\": [{\"name\": \"s\", \"bone\": \"a\"}],\n \"animations\": {\"w\": {\"slots\": {\"s\": {\"attachment\": [[0]]}}}}}", "hero.skeleton.json(2,", "need a time and a key name")]
    [InlineData("bundles/a/hero.skeleton.json", "{\"bones\": []}", "hero.skeleton.json", "has no bones")]
    [InlineData("bundles/a/brain.tree.json", "{\"variables\": [{\"name\": \"D\", \"type\": \"SharedString\"}],\n \"root\": {\"task\": \"Wait\", \"fields\": {\"Seconds\": {\"var\": \"D\"}}}}", "brain.tree.json(2,", "reads the SharedString 'D' into 'Seconds'")]
    public void Faults_are_reported_with_file_and_line(string path, string text, string where, string what)
    {
        Add("bundles/a/one.txt", "first").Add("bundles/a/p.png", Png(2, 2)).Add(path, text);
        var e = Assert.Throws<ContentBuildException>(() => ContentBuild.Run(Source, Output));
        var error = Assert.Single(e.Errors);
        Assert.Contains(where, error.ToString());
        Assert.Contains(what, error.Message);
        Assert.False(Directory.Exists(Output));
    }

    [Theory]
    [InlineData("utf-16")]
    [InlineData("utf-32")]
    [InlineData("latin1")]
    public void A_template_saved_in_another_encoding_is_an_error_at_its_file(string encoding)
    {
        var text = "{\"name\": \"Caf\u00e9\"}";
        var bytes = Encoding.GetEncoding(encoding).GetPreamble().Concat(Encoding.GetEncoding(encoding).GetBytes(text)).ToArray();
        Add("bundles/a/t.template.json", bytes);
        var e = Assert.Throws<ContentBuildException>(() => ContentBuild.Run(Source, Output));
        var error = Assert.Single(e.Errors);
        Assert.Contains("t.template.json(1,", error.ToString());
        Assert.Contains("not UTF-8", error.Message);
    }

    [Fact]
    public void Builds_are_reproducible_and_incremental()
    {
        Add("bundles/a/x.txt", "x").Add("bundles/b/y.png", Png(2, 2)).Add("lua/m.lua", "return 1");
        var first = ContentBuild.Run(Source, Output);
        var other = Path.Combine(_root, "other");
        ContentBuild.Run(Source, other);
        foreach (var file in first.Outputs)
            Assert.Equal(File.ReadAllBytes(Path.Combine(Output, file)), File.ReadAllBytes(Path.Combine(other, file)));

        var again = ContentBuild.Run(Source, Output);
        Assert.Empty(again.Written);

        Add("bundles/a/x.txt", "changed");
        var changed = ContentBuild.Run(Source, Output);
        Assert.Equal(["AssetBundles/a", "AssetBundles/AssetBundles", "files.txt"], changed.Written);

        Directory.Delete(Path.Combine(Source, "bundles/b"), recursive: true);
        var removed = ContentBuild.Run(Source, Output);
        Assert.Equal(["AssetBundles/b"], removed.Removed);
        Assert.False(File.Exists(Path.Combine(Output, "AssetBundles/b")));
    }

    [Theory]
    [InlineData("../victim.txt")]
    [InlineData("/victim.txt")]
    public void A_stale_output_named_outside_the_output_folder_is_not_deleted(string stale)
    {
        Add("bundles/a/x.txt", "x");
        ContentBuild.Run(Source, Output);
        var victim = Path.Combine(_root, "victim.txt");
        File.WriteAllText(victim, "keep me");
        var statePath = Path.Combine(Output, ".contentbuild.json");
        var state = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(statePath))!;
        var name = stale.StartsWith('/') ? victim : stale;
        state["Outputs"]![name] = System.Text.Json.Nodes.JsonNode.Parse("""{"Fingerprint": "", "Hash": "", "Size": 7}""");
        File.WriteAllText(statePath, state.ToJsonString());

        var result = ContentBuild.Run(Source, Output);

        Assert.True(File.Exists(victim));
        Assert.Empty(result.Removed);
    }
}
