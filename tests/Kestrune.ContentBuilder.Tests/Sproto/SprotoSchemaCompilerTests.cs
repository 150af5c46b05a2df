using Kestrune.ContentBuilder.Sproto;

namespace Kestrune.ContentBuilder.Tests.Sproto;

public sealed class SprotoSchemaCompilerTests
{
    [Fact]
    public void A_one_field_type_compiles_to_the_self_describing_group_message()
    {
        var binary = SprotoSchemaCompiler.Compile(".A { x 0 : integer } # a comment");

        // field { name "x", buildin 0, tag 0 }: entries data, 0, skip type, 0; then the name.
        const string Field = "0400 0000 0200 0100 0200 01000000 78";

        // type { name "A", fields { field } }; group { types { type } }.
        const string Type = "0200 0000 0000 01000000 41 13000000 0F000000" + Field;
        Assert.Equal(Hex("0100 0000 26000000 22000000" + Type), binary);
    }

    [Theory]
    [InlineData(".A { x 0 : Nope }", "schema:1: unknown type Nope of field A.x")]
    [InlineData(".A { x 0 : integer\n y 0 : string }", "schema:2: tag 0 is used twice in type A")]
    [InlineData(".A { x 0 : integer\n x 1 : string }", "schema:2: field x is defined twice in type A")]
    [InlineData(".A {}\n.A {}", "schema:2: type A is defined twice")]
    [InlineData(".A { x 0 : integer", "schema:1: '}' missing at the end of type A")]
    [InlineData(".A { x : integer }", "schema:1: expected the tag of field x, found ':'")]
    [InlineData(".A { x 70000 : integer }", "schema:1: the tag of field A.x is above 32766")]
    [InlineData(".A { x 32767 : integer }", "schema:1: the tag of field A.x is above 32766")]
    [InlineData("p 32767 { }", "schema:1: the tag of protocol p is above 32766")]
    [InlineData(".P { k 0 : integer }\n.A { m 0 : *P() }", "schema:2: the map A.m needs a type of exactly two fields (key and value); P has 1")]
    [InlineData(".P { k 0 : double\n v 1 : string }\n.A { m 0 : *P() }", "schema:3: the key k of A.m must be an integer, string or boolean field")]
    [InlineData(".A { m 0 : integer() }", "schema:1: only arrays take a key: A.m")]
    [InlineData(".A { x 0 : string(2) }", "schema:1: only integer fields take a precision: A.x")]
    [InlineData(".A { id 0 : integer }\n.B { a 0 : A(id) }", "schema:2: only arrays take a key: B.a")]
    [InlineData(".A { id 0 : integer }\n.B { a 0 : *A(name) }", "schema:2: type A has no field name to key B.a")]
    [InlineData(".A { id 0 : *integer }\n.B { a 0 : *A(id) }", "schema:2: the key id of B.a must be an integer, string or boolean field")]
    [InlineData(".A { id 0 : *integer(id) }", "schema:1: only arrays of a type take a key: A.id")]
    [InlineData("p 1 { request A }", "schema:1: unknown type A in protocol p")]
    [InlineData("p 1 { request nil }", "schema:1: only a response may be nil")]
    [InlineData("p 1 { response nil\n response {} }", "schema:2: protocol p has two responses")]
    [InlineData("p 1 { }\nq 1 { }", "schema:2: protocol tag 1 is used twice")]
    [InlineData("p 1 { }\np 2 { }", "schema:2: protocol p is defined twice")]
    [InlineData("p 1 { ask {} }", "schema:1: protocol p expects request or response, not ask")]
    [InlineData(".string { }", "schema:1: type string has the name of a built-in type")]
    [InlineData(".A.B { }", "schema:1: a type name may not contain '.': A.B")]
    public void Faulty_text_is_reported_with_its_line(string text, string message)
    {
        var error = Assert.Throws<SprotoSchemaException>(() => SprotoSchemaCompiler.Compile(text));

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void A_folder_of_schemas_compiles_to_binary_files()
    {
        var root = Path.Combine(Path.GetTempPath(), "kestrune-sproto-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "src", "proto"));
            File.WriteAllText(Path.Combine(root, "src", "proto", "game.sproto"), ".A { x 0 : integer }");

            var written = SprotoSchemaCompiler.CompileFolder(Path.Combine(root, "src"), Path.Combine(root, "out"));

            var target = Path.Combine(root, "out", "proto", "game.spb");
            Assert.Equal([target], written);
            Assert.Equal(SprotoSchemaCompiler.Compile(".A { x 0 : integer }"), File.ReadAllBytes(target));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Errors_in_a_folder_name_the_file()
    {
        var root = Path.Combine(Path.GetTempPath(), "kestrune-sproto-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(root);
            File.WriteAllText(Path.Combine(root, "bad.sproto"), "\n.A { x 0 : Nope }");

            var error = Assert.Throws<SprotoSchemaException>(() => SprotoSchemaCompiler.CompileFolder(root, Path.Combine(root, "out")));

            Assert.Equal("bad.sproto:2: unknown type Nope of field A.x", error.Message);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static byte[] Hex(string text) => Convert.FromHexString(text.Replace(" ", string.Empty, StringComparison.Ordinal));
}
