using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Framework;

namespace Kestrune.Bench;

/// <summary>MD5 verification of a downloaded 64 MiB file: the downloader's incremental digest over the
/// open file against the raw library's one-call hash of the file's bytes.</summary>
[MemoryDiagnoser]
public class DigestBenchmarks
{
    private const int Size = 64 << 20;
    private string _path = null!;

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Path.GetTempPath(), "kestrune-bench-digest-" + Guid.NewGuid().ToString("N"));
        var bytes = new byte[Size];
        new Random(1).NextBytes(bytes);
        File.WriteAllBytes(_path, bytes);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark(Baseline = true, Description = "MD5.HashData(File.ReadAllBytes)")]
    public byte[] RawLibrary() => MD5.HashData(File.ReadAllBytes(_path));

    [Benchmark(Description = "FileDigest.Md5 (IncrementalHash, 128 KiB blocks)")]
    public string Downloader() => FileDigest.Md5(_path);
}
