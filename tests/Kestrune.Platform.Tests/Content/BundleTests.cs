using Kestrune.Platform.Content;
using Kestrune.Platform.Content.Templates;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Tests.Content;

[Collection("Engine")]
public sealed class BundleTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-bundle-").FullName;

    public BundleTests() => ContentStatics.Reset();

    public void Dispose()
    {
        ContentStatics.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("readme")]
    [InlineData("README.TXT")]
    [InlineData("docs/readme.txt")]
    [InlineData("Docs/ReadMe")]
    [InlineData("/docs\\readme")]
    public void Assets_are_found_by_short_name_file_name_or_path_in_any_case(string name)
    {
        var bundle = Bundle.LoadFromMemory(BundleFixture.Sample())!;
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>(name)?.Text);
    }

    [Fact]
    public void A_name_shared_by_a_texture_and_its_sprite_answers_each_type()
    {
        var bundle = Bundle.LoadFromMemory(BundleFixture.Sample())!;
        var texture = bundle.LoadAsset<Texture2D>("btn")!;
        var sprite = bundle.LoadAsset<Sprite>("btn")!;
        Assert.Equal((4, 2, FilterMode.Point), (texture.Width, texture.Height, texture.Filter));
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new Kestrune.Platform.Mathematics.Rect(1, 0, 2, 2), sprite.Rect);
        Assert.Equal((9, 2, 3, 255), ((int, int, int, int))texture.GetPixel(3, 1));
        Assert.Same(texture, bundle.LoadAsset<Texture2D>("ui/btn.png"));
        Assert.Null(bundle.LoadAsset<AudioClip>("btn"));
        Assert.Null(bundle.LoadAsset<TextAsset>("missing"));
    }

    [Fact]
    public void Unloading_with_objects_destroys_them_and_without_keeps_them()
    {
        var first = Bundle.LoadFromMemory(BundleFixture.Sample())!;
        var kept = first.LoadAsset<Texture2D>("btn")!;
        first.Unload(false);
        Assert.False(kept.IsDestroyed);
        Assert.False(first.IsLoaded);
        Assert.Null(first.LoadAsset<Texture2D>("btn"));
        Assert.Contains("has been unloaded", EngineLog.Capture.Lines(LogChannel.Error).Last());

        var second = Bundle.LoadFromMemory(BundleFixture.Sample())!;
        var texture = second.LoadAsset<Texture2D>("btn")!;
        var template = second.LoadAsset<Template>("hero")!;
        Assert.NotSame(kept, texture);
        second.Unload(true);
        Assert.True(texture.IsDestroyed);
        Assert.False(template.IsAlive);
    }

    [Fact]
    public void Bytes_that_are_not_a_bundle_give_none_and_say_why()
    {
        Assert.Null(Bundle.LoadFromMemory("plain text"u8.ToArray()));
        Assert.Contains("is not a bundle", EngineLog.Capture.Lines(LogChannel.Error).Last());
        Assert.Null(Bundle.LoadFromFile(Path.Combine(_dir, "missing")));
        Assert.Contains("Cannot read the bundle file", EngineLog.Capture.Lines(LogChannel.Error).Last());
    }

    [Theory]
    [InlineData("""{"format":1,"name":"bad","assets":null}""")]
    [InlineData("""{"format":1,"name":"bad","assets":[null]}""")]
    [InlineData("""{"format":1,"name":"bad","assets":[{"name":"a","path":null,"type":"text","entry":"assets/a"}]}""")]
    [InlineData("""{"format":1,"name":"bad","dependencies":null,"assets":[]}""")]
    [InlineData("""{"format":1,"name":"bad","variant":null,"assets":[]}""")]
    public void A_well_formed_but_wrong_index_fails_the_load_with_a_reason(string index)
    {
        var data = ZipWithIndex(index);
        Assert.Null(Bundle.LoadFromMemory(data));
        Assert.Contains("is not a bundle", EngineLog.Capture.Lines(LogChannel.Error).Last());

        var request = Bundle.LoadFromMemoryAsync(data);
        request.Wait();
        Assert.True(request.IsDone);
        Assert.Null(request.Bundle);
        Assert.Null(request.Error);
        Assert.Contains("is not a bundle", EngineLog.Capture.Lines(LogChannel.Error).Last());
    }

    [Theory]
    [InlineData(new byte[] { 0x7B, 0x22, 0x6E, 0x61, 0x6D, 0x65, 0x22, 0x3A, 0x22, 0xFF, 0xFE, 0x22, 0x7D })]
    [InlineData(new byte[] { 0x7B, 0x22, 0xC3, 0x22, 0x3A, 0x31, 0x7D })]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x7B, 0x00, 0x7D, 0x00 })]
    public void A_template_that_is_not_UTF8_answers_none_with_a_logged_error(byte[] text)
    {
        var document = new BundleDocument
        {
            Name = "odd",
            Assets = [new() { Name = "t", Path = "t.template.json", Type = AssetKind.Template, Entry = "assets/t.template.json" }],
        };
        var bundle = Bundle.LoadFromMemory(BundleWriter.Write(document, [new("assets/t.template.json", text)]))!;

        Assert.Null(bundle.LoadAsset<Template>("t"));
        Assert.Null(bundle.LoadAsset<Objects.SceneObject>("t"));
        Assert.Contains("not UTF-8", EngineLog.Capture.Lines(LogChannel.Error).Last());
    }

    private static byte[] ZipWithIndex(string index)
    {
        using var memory = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(memory, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            using var stream = zip.CreateEntry(BundleFormat.IndexEntry).Open();
            stream.Write(System.Text.Encoding.UTF8.GetBytes(index));
        }
        return memory.ToArray();
    }

    [Theory]
    [InlineData(16)]
    [InlineData(0x7FFFFFF0)]
    public void An_entry_whose_declared_size_is_false_gives_none_and_says_why(int declaredSize)
    {
        var data = BundleFixture.Sample();
        SetDeclaredSize(data, "assets/docs/readme.txt", declaredSize);
        var bundle = Bundle.LoadFromMemory(data)!;

        Assert.Null(bundle.LoadAsset<TextAsset>("readme"));
        Assert.Contains("Cannot load 'docs/readme.txt'", EngineLog.Capture.Lines(LogChannel.Error).Last());
        Assert.NotNull(bundle.LoadAsset<Texture2D>("btn"));
    }

    // Rewrites the uncompressed size that the zip's central directory declares for one entry.
    private static void SetDeclaredSize(byte[] zip, string entry, int size)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(entry);
        for (var at = 0; at + 46 <= zip.Length; at++)
        {
            if (BitConverter.ToUInt32(zip, at) != 0x02014b50 || BitConverter.ToUInt16(zip, at + 28) != name.Length) continue;
            if (!zip.AsSpan(at + 46, name.Length).SequenceEqual(name)) continue;
            BitConverter.TryWriteBytes(zip.AsSpan(at + 24, 4), size);
            return;
        }
        throw new InvalidOperationException($"No central directory record for {entry}.");
    }

    [Fact]
    public void The_writer_is_reproducible_and_the_hash_follows_the_content()
    {
        Assert.Equal(BundleFixture.Sample(), BundleFixture.Sample());
        var a = Bundle.LoadFromMemory(BundleFixture.Sample("a"))!;
        var b = Bundle.LoadFromMemory(BundleFixture.Sample("b"))!;
        Assert.Matches("^[0-9a-f]{32}$", a.Hash);
        Assert.NotEqual(a.Hash, b.Hash);
    }

    [Fact]
    public async Task Asynchronous_loads_complete_with_the_bundle_and_the_asset()
    {
        var path = Path.Combine(_dir, "sample");
        File.WriteAllBytes(path, BundleFixture.Sample());
        var request = Bundle.LoadFromFileAsync(path);
        await request.Completion;
        Assert.True(request.IsDone);
        Assert.Null(request.Error);
        var assetRequest = request.Bundle!.LoadAssetAsync<Sprite>("ui/btn");
        await assetRequest.Completion;
        Assert.Equal("btn", assetRequest.GetAsset<Sprite>()?.Name);

        var missing = Bundle.LoadFromFileAsync(Path.Combine(_dir, "nothing"));
        missing.Wait();
        Assert.NotNull(missing.Error);
        Assert.Null(missing.Bundle);
    }

    [Fact]
    public void The_cache_keeps_a_version_by_name_and_hash_until_cleared()
    {
        var path = Path.Combine(_dir, "sample");
        File.WriteAllBytes(path, BundleFixture.Sample());
        var first = BundleCache.LoadFromCacheOrFile("file://" + path, "sample", "h1");
        first.Wait();
        Assert.False(BundleCache.ClearAllCachedVersions("sample"));   // in use
        first.Bundle!.Unload(false);
        File.Delete(path);

        var again = BundleCache.LoadFromCacheOrFile("file://" + path, "sample", "h1");
        again.Wait();
        Assert.NotNull(again.Bundle);
        again.Bundle!.Unload(false);

        var otherHash = BundleCache.LoadFromCacheOrFile("file://" + path, "sample", "h2");
        otherHash.Wait();
        Assert.NotNull(otherHash.Error);

        Assert.True(BundleCache.ClearAllCachedVersions("sample"));
        Assert.False(BundleCache.IsVersionCached("sample", "h1"));
        var jar = BundleCache.LoadFromCacheOrFile("jar:file:///app.apk!/assets/x", "x", "h");
        Assert.Contains("not supported", jar.Error);
    }

    [Fact]
    public void Built_in_resources_answer_by_path_and_report_existence()
    {
        BuiltinResources.Use(Bundle.LoadFromMemory(BundleFixture.Sample("resources")));
        Assert.Equal("hello", BuiltinResources.LoadText("docs/readme"));
        Assert.True(BuiltinResources.Exists("UI/BTN"));
        Assert.False(BuiltinResources.Exists("ui/nothing"));
        Assert.Null(BuiltinResources.Load<AudioClip>("ui/btn"));
    }
}
