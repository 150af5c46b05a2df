using System.Text;
using System.Text.Json;
using Kestrune.Platform.Content;

namespace Kestrune.Platform.Tests.Content;

/// <summary>
/// The boot reads bundle indexes and the manifest without the serializer; every document must come out as the
/// serializer, with the content's own settings, reads it: the same values, or an error where it fails.
/// </summary>
public sealed class BundleIndexReaderTests
{
    private const string Full = """
        {"format":1,"name":"ui","variant":"hd","hash":"ab12","dependencies":["base","fonts"],"pathsOnly":true,
         "assets":[{"name":"btn","path":"ui/btn.png","type":"sprite","entry":"e0","texture":"ui/btn.png",
                    "rect":[0,2,30,40],"pivot":[0.5,0.25],"pixelsPerUnit":64.5,"border":[1,2,3,4],"filter":"point","wrap":"repeat"},
                   {"name":"cfg","path":"cfg.json","type":"data","entry":"e1","dataType":"Game.Config","pixelsPerUnit":null}]}
        """;

    [Theory]
    [InlineData(Full)]
    [InlineData("""{"FORMAT":1,"Name":"a","ASSETS":[]}""")]
    [InlineData("// the index\n{\"format\":1, /* inline */ \"name\":\"a\",\"assets\":[],}")]
    [InlineData("""{"format":1,"name":"a","assets":[{"name":"x","path":"x","type":"data","entry":"x",}],"dependencies":["b",],}""")]
    [InlineData("""{"format":1,"name":"a","extra":{"deep":[1,{"x":null}],"s":"t"},"assets":[],"more":[[]]}""")]
    [InlineData("""{"format":1,"name":"first","name":"second","assets":[]}""")]
    [InlineData("""{"format":1,"name":null,"variant":null,"hash":null,"dependencies":null,"assets":null}""")]
    [InlineData("""{"format":1,"name":"a","dependencies":[null],"assets":[null]}""")]
    [InlineData("""{"format":1,"name":"a","assets":[{"rect":null,"pivot":null,"border":null,"texture":null}]}""")]
    [InlineData("""{"name":"\u0061\"q","assets":[]}""")]
    [InlineData("{}")]
    [InlineData("\uFEFF{\"format\":1,\"name\":\"bom\",\"assets\":[]}")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("[]")]
    [InlineData("\"index\"")]
    [InlineData("""{"format":"1"}""")]
    [InlineData("""{"format":1.5}""")]
    [InlineData("""{"format":null}""")]
    [InlineData("""{"format":3000000000}""")]
    [InlineData("""{"pathsOnly":1}""")]
    [InlineData("""{"name":7}""")]
    [InlineData("""{"dependencies":"base"}""")]
    [InlineData("""{"dependencies":[1]}""")]
    [InlineData("""{"assets":{}}""")]
    [InlineData("""{"assets":[{"rect":[1.5]}]}""")]
    [InlineData("""{"assets":[{"pivot":["a"]}]}""")]
    [InlineData("""{"assets":[7]}""")]
    [InlineData("""{"format":1}{"format":2}""")]
    [InlineData("""{"format":1} x""")]
    [InlineData("""{"format":1""")]
    [InlineData("""{"format":1,"assets":[}""")]
    public void An_index_reads_as_the_serializer_reads_it(string json) =>
        AssertSameAsSerializer(Encoding.UTF8.GetBytes(json), BundleIndexReader.ReadIndex, BundleFormat.IndexEntry);

    [Theory]
    [InlineData("""{"format":1,"bundles":[{"name":"ui.hd","variant":"hd","hash":"h","size":12345678901,"dependencies":["base"],"allDependencies":["base","core"]}]}""")]
    [InlineData("""{"Bundles":[{"NAME":"a"},null],"other":true}""")]
    [InlineData("""{"bundles":[{"name":"a","size":null}]}""")]
    [InlineData("""{"bundles":[{"name":"a","size":1.5}]}""")]
    [InlineData("""{"bundles":[{"dependencies":[null]}]}""")]
    [InlineData("""{"bundles":null}""")]
    [InlineData("""{"bundles":[[]]}""")]
    [InlineData("null")]
    public void A_manifest_reads_as_the_serializer_reads_it(string json) =>
        AssertSameAsSerializer(Encoding.UTF8.GetBytes(json), BundleIndexReader.ReadManifest, "The manifest");

    [Fact]
    public void Text_that_is_not_UTF8_is_refused_as_the_serializer_refuses_it()
    {
        byte[] latin1 = [.. "{\"name\":\""u8, 0xE9, .. "\"}"u8];
        AssertSameAsSerializer(latin1, BundleIndexReader.ReadIndex, BundleFormat.IndexEntry);
    }

    [Fact]
    public void What_the_writer_stores_reads_back_whole()
    {
        var written = BundleIndexReader.ReadIndex(Encoding.UTF8.GetBytes(Full));
        var again = BundleIndexReader.ReadIndex(JsonSerializer.SerializeToUtf8Bytes(written, ContentJson.Options));
        Assert.Equal(JsonSerializer.Serialize(written, ContentJson.Options), JsonSerializer.Serialize(again, ContentJson.Options));
        Assert.Equal([0, 2, 30, 40], again.Assets[0].Rect!);
        Assert.Equal(64.5f, again.Assets[0].PixelsPerUnit);
    }

    private delegate T Reader<out T>(ReadOnlySpan<byte> utf8);

    private static void AssertSameAsSerializer<T>(byte[] json, Reader<T> read, string what)
    {
        var expected = Outcome(() => ContentJson.Deserialize<T>(json, what));
        var actual = Outcome(() => read(json));
        Assert.Equal(expected, actual);
    }

    // The value as the serializer writes it back, or the kind of failure.
    private static string Outcome<T>(Func<T> read)
    {
        try
        {
            return JsonSerializer.Serialize(read(), ContentJson.Options);
        }
        catch (JsonException)
        {
            return "JsonException";
        }
        catch (InvalidDataException e)
        {
            return "InvalidDataException: " + e.Message;
        }
    }
}
