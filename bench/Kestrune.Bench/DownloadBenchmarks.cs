using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Framework;
using Kestrune.Platform.Testing;
using Kestrune.TestPeer;

namespace Kestrune.Bench;

/// <summary>
/// 200 files of 1 MiB from a loopback HTTP/1.1 server, 10 connections at once: our downloader (the
/// engine stepping headless frames as fast as it can, each file's MD5 checked) against curl with
/// "--parallel --parallel-max 10" writing the same files (no check). Both start from an empty folder.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 6)]
public class DownloadBenchmarks
{
    private const int FileCount = 200;
    private const int FileSize = 1 << 20;

    private byte[][] _files = null!;
    private string[] _digests = null!;
    private HttpPeer _peer = null!;
    private string _folder = null!;
    private string _curlConfig = null!;

    [GlobalSetup]
    public void Setup()
    {
        _files = Enumerable.Range(0, FileCount).Select(i =>
        {
            var bytes = new byte[FileSize];
            new Random(i).NextBytes(bytes);
            return bytes;
        }).ToArray();
        _digests = _files.Select(f => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(f))).ToArray();
        _peer = new HttpPeer(e => e.ServeFileAsync(_files[int.Parse(e.Path[2..], CultureInfo.InvariantCulture)]));
        _folder = Path.Combine(Path.GetTempPath(), "kestrune-bench-download-" + Guid.NewGuid().ToString("N"));
        _curlConfig = Path.Combine(Path.GetTempPath(), "kestrune-bench-curl-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(_curlConfig, Enumerable.Range(0, FileCount).SelectMany(i => new[]
        {
            $"url = \"{_peer.BaseUrl}f{i}\"",
            $"output = \"{Path.Combine(_folder, "f" + i)}\"",
        }));
    }

    [IterationSetup]
    public void EmptyFolder()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        Directory.CreateDirectory(_folder);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _peer.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        File.Delete(_curlConfig);
    }

    [Benchmark(Baseline = true, Description = "curl --parallel --parallel-max 10")]
    public void Curl()
    {
        using var curl = Process.Start(new ProcessStartInfo("curl", ["--silent", "--show-error", "--fail", "--parallel", "--parallel-max", "10", "-K", _curlConfig])
        {
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException("curl did not start");
        var errors = curl.StandardError.ReadToEnd();
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed: " + errors);
    }

    [Benchmark(Description = "Downloader (MD5 checked)")]
    public void Downloader()
    {
        // 0.1 ms of engine time per frame: the 6 s stall time-out stays far beyond any real pause.
        using var harness = new EngineHarness(frameDelta: 0.0001f);
        harness.Start();
        var downloader = new Framework.Downloader(_folder);
        for (var i = 0; i < FileCount; i++) downloader.AddTask(_peer.BaseUrl + "f" + i, "f" + i, _digests[i]);
        Task? download = null;
        harness.Engine.Post(() => download = downloader.Download());
        while (download is not { IsCompleted: true }) harness.Engine.Step();
        if (!downloader.IsSuccess) throw new InvalidOperationException("the download failed");
    }
}
