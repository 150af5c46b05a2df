using System.Text;
using Kestrune.ContentBuilder.Sproto;
using Kestrune.Platform.Content;

namespace Kestrune.ContentBuilder.Tests.Sproto;

[Collection("Engine")]
public sealed class SchemaBundleTests : IDisposable
{
    private const string Schema = ".package { type 0 : integer\n session 1 : integer }\nlogin 1 { request { name 0 : string } response { ok 0 : boolean } }\n";

    private readonly string _root = Directory.CreateTempSubdirectory("kestrune-schema-").FullName;

    private string Source => Path.Combine(_root, "content");

    private string Output => Path.Combine(_root, "out");

    public void Dispose()
    {
        foreach (var bundle in Bundle.GetAllLoaded()) bundle.Unload(true);
        Directory.Delete(_root, recursive: true);
    }

    private SchemaBundleTests Add(string path, string text)
    {
        var full = Path.Combine(Source, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text, Encoding.UTF8);
        return this;
    }

    [Fact]
    public void A_schema_in_a_bundle_folder_ships_as_its_binary_form_and_not_as_text()
    {
        Add("bundles/proto/game.sproto", Schema).Add("bundles/proto/readme.txt", "schemas");
        ContentBuild.Run(Source, Output);

        var proto = Bundle.LoadFromFile(Path.Combine(Output, "AssetBundles/proto"))!;
        var binary = proto.LoadAsset<TextAsset>("game")!;
        Assert.Equal(SprotoSchemaCompiler.Compile(Schema), binary.Bytes);
        Assert.Same(binary, proto.LoadAsset<TextAsset>("game.spb"));
        Assert.Null(proto.LoadAsset<TextAsset>("game.sproto"));
    }

    [Fact]
    public void A_changed_schema_repacks_its_bundle()
    {
        Add("bundles/proto/game.sproto", Schema);
        ContentBuild.Run(Source, Output);
        Add("bundles/proto/game.sproto", Schema + ".extra { x 0 : integer }\n");

        var again = ContentBuild.Run(Source, Output);

        Assert.Contains("AssetBundles/proto", again.Written);
    }

    [Theory]
    [InlineData("bundles/proto/bad.sproto", ".A { x 0 : integer }\n.B { y 0 : Nope }\n", "bundles/proto/bad.sproto(2,", "sproto schema: unknown type Nope of field B.y")]
    [InlineData("lua/proto/game.sproto", Schema, "lua/proto/game.sproto", "compiled only inside bundles/<name>/")]
    public void Schema_faults_are_reported_with_file_and_line(string path, string text, string where, string what)
    {
        Add(path, text);
        var e = Assert.Throws<ContentBuildException>(() => ContentBuild.Run(Source, Output));
        var error = Assert.Single(e.Errors);
        Assert.Contains(where, error.ToString());
        Assert.Contains(what, error.Message);
        Assert.False(Directory.Exists(Output));
    }
}
