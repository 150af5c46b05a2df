/*
 * Exercises FileUtil's reads, writes, copies and bundle loading, and Util's MD5 digests, on real
 * files. Each test gets its own TempContentFolders, places files with DataFile or ContentFile, and
 * then lets FileUtil resolve the names. The synchronous and asynchronous reads are checked side by
 * side because they have to agree. Util.DataPath is process-wide, so the class runs in the
 * non-parallel "Engine" collection.
 */
using System.IO.Compression;
using System.Text;
using Framework;

namespace Kestrune.Tests.Files;

[Collection("Engine")]
public sealed class FileOperationTests : IDisposable
{
    private readonly TempContentFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    [Fact]
    public async Task Reads_follow_the_path_rule_and_answer_null_for_missing_files()
    {
        // The same name exists in both folders and the data copy has to win. files.txt exists only
        // as content, so reading it shows the fallback.
        _folders.DataFile("config.txt", "from data");
        _folders.ContentFile("config.txt", "from content");
        _folders.ContentFile("files.txt", "a\r\nb\n");

        Assert.Equal("from data", Encoding.UTF8.GetString(FileUtil.ReadOrDownloadFile("config.txt")!));
        Assert.Equal("from data", Encoding.UTF8.GetString((await FileUtil.ReadOrDownloadFileAsync("config.txt"))!));
        // The text mixes both line endings and ends with one; the final break must not add an
        // empty third line.
        Assert.Equal(["a", "b"], FileUtil.ReadOrDownloadFileLines("files.txt")!);
        Assert.Equal(["a", "b"], (await FileUtil.ReadOrDownloadFileLinesAsync("files.txt"))!);

        Assert.Null(FileUtil.ReadOrDownloadFile("missing.txt"));
        Assert.Null(FileUtil.ReadOrDownloadFileLines("missing.txt"));
        Assert.Null(await FileUtil.ReadOrDownloadFileAsync("missing.txt"));
        Assert.Null(await FileUtil.ReadOrDownloadFileLinesAsync("missing.txt"));
    }

    [Fact]
    public async Task Empty_files_read_as_empty_arrays()
    {
        // An empty file gives an empty array and a missing one gives null, so callers can tell the
        // two apart.
        var path = _folders.DataFile("empty.txt", "");
        Assert.Empty(await FileUtil.ReadFileAsync(path));
        Assert.Empty(FileUtil.ReadOrDownloadFileLines("empty.txt")!);
        Assert.Empty(await FileUtil.ReadAllLinesAsync(path));
    }

    [Fact]
    public async Task Line_reads_drop_the_byte_order_mark()
    {
        var path = Util.DataPath + "bom.txt";
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'x', (byte)'\n', (byte)'y']);
        Assert.Equal(["x", "y"], FileUtil.ReadOrDownloadFileLines("bom.txt")!);
        Assert.Equal(["x", "y"], await FileUtil.ReadAllLinesAsync(path));
    }

    [Fact]
    public async Task File_urls_read_the_local_file()
    {
        var path = _folders.DataFile("url.txt", "here");
        Assert.Equal("here", Encoding.UTF8.GetString(FileUtil.ReadOrDownloadFile(new Uri(path).AbsoluteUri)!));
        Assert.Equal("here", Encoding.UTF8.GetString((await FileUtil.ReadOrDownloadFileAsync(new Uri(path).AbsoluteUri))!));
    }

    [Fact]
    public async Task Archive_paths_read_entries_of_the_application_package()
    {
        // The space in the name becomes %20 in the URL built below, so the reader has to unescape
        // the archive path before opening it.
        var archive = Path.Combine(_folders.Root, "base app.apk");
        // The block closes the writer first and then the archive. A zip's directory is written
        // when the archive is disposed, so reading before that would fail.
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            await using var writer = new StreamWriter(zip.CreateEntry("assets/lua/Files.txt").Open());
            await writer.WriteAsync("\uFEFFlua/a.kbundle\r\nlua/b.kbundle\n");
        }

        var url = "jar:file://" + new Uri(archive).AbsolutePath + "!/assets/lua/Files.txt";
        Assert.Equal(["lua/a.kbundle", "lua/b.kbundle"], FileUtil.ReadOrDownloadFileLines(url)!);
        Assert.Equal(["lua/a.kbundle", "lua/b.kbundle"], (await FileUtil.ReadOrDownloadFileLinesAsync(url))!);
        Assert.NotEmpty(FileUtil.ReadOrDownloadFile(url)!);

        // A missing entry, and below it a missing archive, give null just as an ordinary missing
        // file does.
        var missing = "jar:file://" + new Uri(archive).AbsolutePath + "!/assets/none.txt";
        Assert.Null(FileUtil.ReadOrDownloadFile(missing));
        Assert.Null(await FileUtil.ReadOrDownloadFileAsync(missing));
        Assert.Null(FileUtil.ReadOrDownloadFile("jar:file:///no/such.apk!/assets/x.txt"));
    }

    [Fact]
    public async Task Files_of_two_gigabytes_are_refused()
    {
        var path = Util.DataPath + "huge.bin";
        // 1L << 31 is 2,147,483,648, one more than int.MaxValue. The long literal matters, because
        // 1 << 31 as an int is negative.
        await using (var stream = File.Create(path)) stream.SetLength(1L << 31); // sparse: costs no disk
        var error = await Assert.ThrowsAsync<IOException>(() => FileUtil.ReadFileAsync(path));
        Assert.Equal("IO.IO_FileTooLong2GB", error.Message);
    }

    [Fact]
    public async Task Write_replaces_the_whole_file_and_needs_its_folder()
    {
        // The earlier text is longer than the three new bytes, so a write that didn't truncate
        // would leave a tail and fail the comparison.
        var path = _folders.DataFile("out.bin", "a much longer earlier text");
        byte[] bytes = [1, 2, 3];
        await FileUtil.WriteFileAsync(path, bytes);
        Assert.Equal(bytes, await FileUtil.ReadFileAsync(path));

        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => FileUtil.WriteFileAsync(Util.DataPath + "no/such/out.bin", bytes));
    }

    [Fact]
    public async Task Copy_to_a_relative_destination_writes_below_the_data_folder()
    {
        _folders.ContentFile("version", "1.2.3");
        Assert.True(await FileUtil.CopyFile("version", "version.copy", overwrite: false));
        Assert.Equal("1.2.3", File.ReadAllText(Path.Combine(Util.DataPath, "version.copy")));
        AssertNoTemporaryFiles();
    }

    [Fact]
    public async Task Copy_without_overwrite_keeps_an_existing_destination()
    {
        // Source and destination differ in content, so an unwanted copy would be visible. False
        // reports that nothing was copied.
        _folders.ContentFile("version", "new");
        var destination = _folders.DataFile("version", "old");
        Assert.False(await FileUtil.CopyFile("version", destination, overwrite: false));
        Assert.Equal("old", File.ReadAllText(destination));
    }

    [Fact]
    public async Task Copy_from_a_missing_source_keeps_the_destination()
    {
        // Even with overwrite allowed, a source that can't be read must leave the destination
        // untouched, so the old file may not be removed or emptied before the source is found.
        var destination = _folders.DataFile("files.txt", "installed list");
        Assert.False(await FileUtil.CopyFile("nothing-here.txt", destination, overwrite: true));
        Assert.Equal("installed list", File.ReadAllText(destination));
        AssertNoTemporaryFiles();
    }

    [Fact]
    public async Task Overwriting_a_data_file_copies_the_packaged_file_of_the_same_name()
    {
        // The source name exists in both folders. The usual data-first rule would pick the stale
        // file and copy it onto itself, so CopyFile has to take the packaged one here.
        _folders.ContentFile("files.txt", "packaged list");
        var destination = _folders.DataFile("files.txt", "stale list");
        Assert.True(await FileUtil.CopyFile("files.txt", Util.DataPath + "files.txt", overwrite: true));
        Assert.Equal("packaged list", File.ReadAllText(destination));
        AssertNoTemporaryFiles();
    }

    [Fact]
    public async Task Copy_refuses_a_destination_outside_the_data_folder()
    {
        _folders.ContentFile("version", "1");
        // The source exists and overwrite is on, so the path above the data folder is the sole
        // reason for the exception.
        await Assert.ThrowsAsync<UnsafePathException>(() => FileUtil.CopyFile("version", "../escaped", overwrite: true));
    }

    [Fact]
    public void Md5_of_text_and_files()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.Md5(""));
        Assert.Equal("0cc175b9c0f1b6a831c399e269772661", Util.Md5("a"));

        // The accented letter makes the encoding matter: the text digest must use the same UTF-8
        // bytes that the file holds.
        var path = _folders.DataFile("digest.txt", "Kestrune héllo\n");
        Assert.Equal(Util.Md5("Kestrune héllo\n"), Util.Md5File(path));

        using var stream = new MemoryStream(Encoding.UTF8.GetBytes("xxa"));
        // Hashing starts at the current position, not at the beginning: skipping "xx" leaves only
        // "a". A caller that has already read from the stream must rewind it to hash everything.
        stream.Position = 2;
        Assert.Equal(Util.Md5("a"), Util.Md5File(stream));
    }

    [SkippableFact]
    public void Md5_of_a_file_matches_md5sum()
    {
        // 100,003 is not a multiple of MD5's 64-byte block (35 bytes remain), so the final partial
        // block is covered too. The fixed seed makes a failure repeatable.
        var bytes = new byte[100_003];
        new Random(7).NextBytes(bytes);
        var path = Util.DataPath + "random.bin";
        File.WriteAllBytes(path, bytes);

        var output = Tool.Run("md5sum", path);
        Skip.If(output is null, "md5sum is not installed on this machine");
        // md5sum prints the 32 hex digits first and the file name after them.
        Assert.Equal(output![..32], Util.Md5File(path));
    }

    [Fact]
    public void Md5_failures_carry_their_cause()
    {
        // A read error is rethrown as an IOException whose message includes the cause.
        // Assert.Throws wants the exact type, so the check below also shows that a missing file is
        // not wrapped this way.
        var error = Assert.Throws<IOException>(() => Util.Md5File(new FailingStream()));
        Assert.Equal("md5file() fail, error:disk gone", error.Message);
        Assert.Throws<FileNotFoundException>(() => Util.Md5File(Util.DataPath + "missing.bin"));
    }

    [Fact]
    public void Bundle_from_a_missing_or_foreign_file_raises_the_load_errors()
    {
        var missing = Assert.Throws<IOException>(() => FileUtil.GetAssetBundle("lua/none.kbundle"));
        Assert.Equal("AddBundle Load File Error. bundleName:lua/none.kbundle", missing.Message);

        // An empty file reports the same "Load File" error as a missing one. Content that isn't a
        // bundle gets one step further and fails with the "Load AssetBundle" message.
        _folders.ContentFile("lua/empty.kbundle", "");
        var empty = Assert.Throws<IOException>(() => FileUtil.GetAssetBundle("lua/empty.kbundle"));
        Assert.Equal("AddBundle Load File Error. bundleName:lua/empty.kbundle", empty.Message);

        _folders.ContentFile("lua/text.kbundle", "not a bundle");
        var foreign = Assert.Throws<IOException>(() => FileUtil.GetAssetBundle("lua/text.kbundle"));
        Assert.Equal("AddBundle Load AssetBundle Error. bundleName:lua/text.kbundle", foreign.Message);
    }

    /// <summary>
    /// Searches subfolders too, so a leftover from an interrupted or refused copy is found wherever
    /// it lies below the data folder.
    /// </summary>
    private static void AssertNoTemporaryFiles() =>
        Assert.Empty(Directory.EnumerateFiles(Util.DataPath, "*.tmp", SearchOption.AllDirectories));

    /// <summary>
    /// Both Read overloads throw, so the failure occurs whichever one the hashing code calls.
    /// </summary>
    private sealed class FailingStream : MemoryStream
    {
        public override int Read(byte[] buffer, int offset, int count) => throw new IOException("disk gone");

        public override int Read(Span<byte> buffer) => throw new IOException("disk gone");
    }
}
