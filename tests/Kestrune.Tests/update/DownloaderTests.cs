using Framework;
using Kestrune.TestPeer;

namespace Kestrune.Tests.Update;

[Collection("Engine")]
public sealed class DownloaderTests
{
    private const int Size = 40_000;
    private static readonly byte[] File1 = DownloadBench.Bytes(Size, 1);

    /// <summary>How the server answers one file, and what is on disk before the download.</summary>
    public static TheoryData<string> ServerBehaviours => [.. Behaviours.Keys];

    private static readonly Dictionary<string, Behaviour> Behaviours = new()
    {
        ["200"] = new(null, e => e.ServeFileAsync(File1), Success: true, Requests: 1),
        ["a partial file resumed with 206"] = new(File1[..12_345], e => e.ServeFileAsync(File1), true, 1, RangeOfFirst: 12_345),
        ["a complete file answered 416 without a body"] = new(File1, e => e.ServeFileAsync(File1), true, 1, RangeOfFirst: Size),
        ["a complete file answered 416 with a body"] = new(File1, e => e.ServeFileAsync(File1, bodyWith416: true), true, 1, RangeOfFirst: Size),
        ["Range ignored: 200 with the whole file"] = new(File1[..9_000], e => e.ServeFileAsync(File1, honourRange: false), true, 1, RangeOfFirst: 9_000),
        ["a drop mid-body in pass 1"] = new(null, async e =>
        {
            if (e.Attempt > 1)
            {
                await e.ServeFileAsync(File1);
                return;
            }

            await e.WriteHeadAsync(200, Size);
            await e.WriteBodyAsync(File1.AsMemory(0, Size / 2));
            await Task.Delay(50);
            e.Close();
        }, true, 2),
        ["a short body in pass 1"] = new(null, e => e.Attempt > 1 ? e.ServeFileAsync(File1) : e.AnswerAsync(200, File1[..(Size - 100)]), true, 2, Mismatches: 1),
        ["an MD5 that never matches"] = new(null, e => e.AnswerAsync(200, DownloadBench.Bytes(Size, 2)), false, 3, Mismatches: 3),
        ["404 without a body"] = new(null, e => e.AnswerAsync(404, []), false, 3),
        ["404 with a body"] = new(null, e => e.AnswerAsync(404, "<html>not here</html>"u8.ToArray()), false, 3, Aborted: 3),
        ["a stall past the time-out in pass 1"] = new(null, async e =>
        {
            if (e.Attempt > 1)
            {
                await e.ServeFileAsync(File1);
                return;
            }

            await e.WriteHeadAsync(200, Size);
            await e.WriteBodyAsync(File1.AsMemory(0, 1000));
            await Task.Delay(Timeout.Infinite, e.Stopping);
        }, true, 2),
    };

    [Theory]
    [MemberData(nameof(ServerBehaviours))]
    public void One_file_against_each_server_behaviour(string behaviour)
    {
        var row = Behaviours[behaviour];
        using var bench = new DownloadBench(row.Handler);
        var ranges = new List<long?>();
        var path = bench.PathOf("sub/folder/file1.bin");
        if (row.OnDisk is { } present)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, present);
        }

        var downloader = new Downloader();
        downloader.AddTask(bench.Url("file1.bin"), path, DownloadBench.Md5(File1));
        bench.Run(downloader.Download);

        Assert.Equal(row.Success, downloader.IsSuccess);
        Assert.Equal(row.Requests, bench.Peer.RequestsFor("/file1.bin"));
        if (row.Success) Assert.Equal(File1, File.ReadAllBytes(path));
        else Assert.False(File.Exists(path) && File.ReadAllBytes(path).SequenceEqual(File1));
        Assert.Equal(row.Mismatches, bench.Errors.Count(l => l.Contains("md5 not same!" + path, StringComparison.Ordinal)));
        Assert.Equal(row.Aborted, bench.Warnings.Count(l => l.Contains("Request Aborted!", StringComparison.Ordinal)));
        if (row.RangeOfFirst is { } range) Assert.Equal("bytes=" + range + "-", bench.Peer.Ranges[0]);
    }

    [Fact]
    public void A_digest_in_upper_case_still_matches()
    {
        using var bench = new DownloadBench(e => e.ServeFileAsync(File1));
        var downloader = new Downloader();
        downloader.AddTask(bench.Url("a"), bench.PathOf("a"), DownloadBench.Md5(File1).ToUpperInvariant());
        bench.Run(downloader.Download);
        Assert.True(downloader.IsSuccess);
        Assert.Equal(1, bench.Peer.RequestsFor("/a"));
    }

    [Fact]
    public void Eleven_failing_urls_end_each_pass_after_ten_reports()
    {
        using var bench = new DownloadBench(e => e.AnswerAsync(404, "<html>gone</html>"u8.ToArray()));
        var downloader = new Downloader();
        for (var i = 0; i < 11; i++) downloader.AddTask(bench.Url("f" + i), bench.PathOf("f" + i), DownloadBench.Md5(File1));
        bench.Run(downloader.Download);

        Assert.False(downloader.IsSuccess);
        Assert.Equal(30, bench.Warnings.Count(l => l.Contains("Request Aborted!", StringComparison.Ordinal)));
        Assert.Equal(3, bench.Harness.Log.Entries.Count(e => e.Message.EndsWith("IsSuccess:False", StringComparison.Ordinal)));
    }

    [Fact]
    public void Twenty_five_files_download_with_at_most_ten_connections_open()
    {
        var files = Enumerable.Range(0, 25).Select(i => DownloadBench.Bytes(64 * 1024, 100 + i)).ToArray();
        using var bench = new DownloadBench(async e =>
        {
            await Task.Delay(20);
            await e.ServeFileAsync(files[int.Parse(e.Path[2..], System.Globalization.CultureInfo.InvariantCulture)]);
        });
        var downloader = new Downloader();
        var finished = new List<long>();
        long bytes = 0;
        downloader.DownloadedFileCountChanged += (done, total, _) => finished.Add(done * 100 + total);
        downloader.DownloadProgressChanged += (_, n) => bytes += n;
        for (var i = 0; i < files.Length; i++) downloader.AddTask(bench.Url("f" + i), bench.PathOf("f" + i), DownloadBench.Md5(files[i]));
        bench.Run(downloader.Download);

        Assert.True(downloader.IsSuccess);
        Assert.InRange(bench.Peer.MaxOpenConnections, 1, 10);
        Assert.Equal(files.Length, bench.Peer.Requests.Count);
        Assert.Equal(Enumerable.Range(1, 25).Select(n => n * 100L + 25), finished);
        Assert.Equal(25L * 64 * 1024, bytes);
        for (var i = 0; i < files.Length; i++) Assert.Equal(files[i], File.ReadAllBytes(bench.PathOf("f" + i)));
    }

    [Fact]
    public void A_url_listed_twice_fails_the_download_before_any_request_and_empties_the_queue()
    {
        using var bench = new DownloadBench(e => e.ServeFileAsync(File1));
        var downloader = new Downloader();
        downloader.AddTask(bench.Url("a"), bench.PathOf("a"), DownloadBench.Md5(File1));
        downloader.AddTask(bench.Url("b"), bench.PathOf("b"), DownloadBench.Md5(File1));
        downloader.AddTask(bench.Url("a"), bench.PathOf("a2"), DownloadBench.Md5(File1));
        bench.Run(downloader.Download);

        Assert.False(downloader.IsSuccess);
        Assert.Empty(bench.Peer.Requests);
        Assert.Contains(bench.Errors, l => l.Contains("Download list names the url twice: " + bench.Url("a"), StringComparison.Ordinal));

        // The queue was consumed: the next download has nothing to do and succeeds.
        bench.Run(downloader.Download);
        Assert.True(downloader.IsSuccess);
        Assert.Empty(bench.Peer.Requests);
    }

    /// <summary>A file of no bytes has no fragment to open it with; a stale copy on disk must not stand in for it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_file_downloads_as_an_empty_file(bool staleCopyOnDisk)
    {
        using var bench = new DownloadBench(e => e.AnswerAsync(200, []));
        var path = bench.PathOf("sub/empty.txt");
        if (staleCopyOnDisk)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, File1[..100]);
        }

        var downloader = new Downloader();
        downloader.AddTask(bench.Url("empty.txt"), path, DownloadBench.Md5([]));
        bench.Run(downloader.Download);

        Assert.True(downloader.IsSuccess);
        Assert.Equal(1, bench.Peer.RequestsFor("/empty.txt"));
        Assert.Empty(File.ReadAllBytes(path));
    }

    /// <summary>Two urls into one file: the second would resume onto the first's verified bytes, fail its digest and delete them.</summary>
    [Fact]
    public void A_path_listed_twice_fails_the_download_before_any_request()
    {
        var other = DownloadBench.Bytes(Size, 3);
        using var bench = new DownloadBench(e => e.ServeFileAsync(e.Path == "/b" ? other : File1));
        var downloader = new Downloader(bench.PathOf(""));
        downloader.AddTask(bench.Url("a"), "sub/file.bin", DownloadBench.Md5(File1));
        downloader.AddTask(bench.Url("b"), "sub/./file.bin", DownloadBench.Md5(other));
        bench.Run(downloader.Download);

        Assert.False(downloader.IsSuccess);
        Assert.Empty(bench.Peer.Requests);
        Assert.Contains(bench.Errors, l => l.Contains("Download list names the path twice: " + bench.PathOf("sub/file.bin"), StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_queue_sends_nothing_and_succeeds()
    {
        using var bench = new DownloadBench(e => e.ServeFileAsync(File1));
        var downloader = new Downloader();
        bench.Run(downloader.Download);
        Assert.True(downloader.IsSuccess);
        Assert.Empty(bench.Peer.Requests);
    }

    /// <summary>Pauses of 4 s between fragments stay under the 6 s time-out, though the whole answer takes 20 s.</summary>
    [Fact]
    public void A_slow_drip_past_the_time_out_completes_while_no_pause_reaches_it()
    {
        var release = new SemaphoreSlim(0);
        const int Chunks = 5;
        using var bench = new DownloadBench(async e =>
        {
            await e.WriteHeadAsync(200, Size);
            for (var i = 0; i < Chunks; i++)
            {
                await release.WaitAsync(e.Stopping);
                await e.WriteBodyAsync(File1.AsMemory(i * Size / Chunks, Size / Chunks));
            }
        });
        var downloader = new Downloader();
        long received = 0;
        downloader.DownloadProgressChanged += (_, n) => received += n;
        downloader.AddTask(bench.Url("drip"), bench.PathOf("drip"), DownloadBench.Md5(File1));
        Task? download = null;
        bench.Harness.Engine.Post(() => download = downloader.Download());
        var start = bench.Harness.Engine.Time.UnscaledTimeAsDouble;
        for (var i = 1; i <= Chunks; i++)
        {
            release.Release();
            var expected = (long)i * Size / Chunks;
            bench.RunUntil(() => received >= expected);
            bench.Harness.Step((int)(4 / DownloadBench.Frame));
        }

        bench.RunUntil(() => download is { IsCompleted: true });
        Assert.True(downloader.IsSuccess);
        Assert.Equal(1, bench.Peer.RequestsFor("/drip"));
        Assert.True(bench.Harness.Engine.Time.UnscaledTimeAsDouble - start > 6 * 3);
    }

    /// <summary>Twenty files, ten connections, answers held 4 s each: the second ten wait 8 s for a
    /// connection, past the 6 s time-out, which only counts once a request holds one.</summary>
    [Fact]
    public void Waiting_for_a_connection_does_not_count_toward_the_time_out()
    {
        var release = new SemaphoreSlim(0);
        using var bench = new DownloadBench(async e =>
        {
            await release.WaitAsync(e.Stopping);
            await e.ServeFileAsync(File1);
        });
        var downloader = new Downloader();
        var finished = 0;
        downloader.DownloadedFileCountChanged += (_, _, _) => finished++;
        for (var i = 0; i < 20; i++) downloader.AddTask(bench.Url("f" + i), bench.PathOf("f" + i), DownloadBench.Md5(File1));
        Task? download = null;
        bench.Harness.Engine.Post(() => download = downloader.Download());
        for (var batch = 1; batch <= 2; batch++)
        {
            bench.RunUntilWithClockHeld(() => bench.Peer.Requests.Count == batch * 10);
            bench.Harness.Step((int)(4 / DownloadBench.Frame));
            release.Release(10);
            bench.RunUntilWithClockHeld(() => finished == batch * 10);
        }

        bench.RunUntil(() => download is { IsCompleted: true });
        Assert.True(downloader.IsSuccess);
        Assert.Equal(20, bench.Peer.Requests.Count);
    }

    [Fact]
    public void Cancel_ends_the_download_unsuccessful_without_another_pass_and_may_be_called_any_time()
    {
        using var bench = new DownloadBench(async e => await Task.Delay(Timeout.Infinite, e.Stopping));
        var downloader = new Downloader();
        downloader.Cancel();
        for (var i = 0; i < 3; i++) downloader.AddTask(bench.Url("f" + i), bench.PathOf("f" + i), DownloadBench.Md5(File1));
        Task? download = null;
        bench.Harness.Engine.Post(() => download = downloader.Download());
        bench.RunUntil(() => bench.Peer.Requests.Count == 3);
        downloader.Cancel();
        bench.RunUntil(() => download is { IsCompleted: true });

        Assert.True(download!.IsCompletedSuccessfully);
        Assert.False(downloader.IsSuccess);
        Assert.Equal(3, bench.Peer.Requests.Count);
        Assert.Single(bench.Harness.Log.Entries, e => e.Message.EndsWith("IsSuccess:False", StringComparison.Ordinal));
        downloader.Cancel();
    }

    [Fact]
    public void A_server_that_never_stops_sending_is_cut_off_at_the_file_limit()
    {
        var chunk = DownloadBench.Bytes(64 * 1024, 9);
        using var bench = new DownloadBench(async e =>
        {
            await e.WriteHeadAsync(200, -1);
            while (!e.Stopping.IsCancellationRequested) await e.WriteBodyAsync(chunk);
        });
        var downloader = new Downloader { MaxFileLength = 1 << 20 };
        downloader.AddTask(bench.Url("flood"), bench.PathOf("flood"), DownloadBench.Md5(File1));
        bench.Run(downloader.Download);

        Assert.False(downloader.IsSuccess);
        Assert.True(!File.Exists(bench.PathOf("flood")) || new FileInfo(bench.PathOf("flood")).Length <= 1 << 20);
        Assert.Equal(3, bench.Errors.Count(l => l.Contains("is longer than 1048576 bytes; request aborted", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("/relative/path")]
    public void A_url_that_is_not_http_is_refused_when_it_is_queued(string url)
    {
        var downloader = new Downloader();
        Assert.Throws<ArgumentException>(() => downloader.AddTask(url, Path.Combine(Path.GetTempPath(), "never-written"), "00"));
    }

    private sealed record Behaviour(
        byte[]? OnDisk,
        Func<HttpExchange, Task> Handler,
        bool Success,
        int Requests,
        int Mismatches = 0,
        int Aborted = 0,
        long? RangeOfFirst = null);
}
