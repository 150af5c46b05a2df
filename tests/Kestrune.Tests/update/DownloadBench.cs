using System.Security.Cryptography;
using Framework;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Testing;
using Kestrune.TestPeer;

namespace Kestrune.Tests.Update;

/// <summary>
/// A headless engine, a loopback HTTP peer and a download folder for one test. The peer answers in
/// real time on worker threads while the engine's clock is virtual, so frames are stepped with a
/// short real pause: 5 ms of engine time per frame keeps the downloader's 6 s time-out far longer
/// in real time than a loopback answer takes.
/// </summary>
internal sealed class DownloadBench : IDisposable
{
    public const float Frame = 0.005f;
    private const int MaxFrames = 20_000;

    public DownloadBench(Func<HttpExchange, Task> handler)
    {
        Peer = new HttpPeer(handler);
        Harness = new EngineHarness(Frame);
        Harness.Start();
        Folder = Harness.TempPath("download");
    }

    public EngineHarness Harness { get; }

    public HttpPeer Peer { get; }

    public string Folder { get; }

    public IReadOnlyList<string> Errors => Harness.Log.Lines(LogChannel.Error);

    public IReadOnlyList<string> Warnings => Harness.Log.Lines(LogChannel.Warning);

    public static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public string Url(string name) => Peer.BaseUrl + name;

    public string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>Runs the task on the engine's main thread to its end.</summary>
    public T Run<T>(Func<Task<T>> start)
    {
        Task<T>? task = null;
        Harness.Engine.Post(() => task = start());
        RunUntil(() => task is { IsCompleted: true });
        return task!.GetAwaiter().GetResult();
    }

    public void Run(Func<Task> start) => Run(async () =>
    {
        await start();
        return true;
    });

    /// <summary>Steps frames until the condition holds, failing the test past the frame bound.</summary>
    public void RunUntil(Func<bool> done)
    {
        for (var frame = 0; frame < MaxFrames && !done(); frame++)
        {
            Harness.Step();
            Thread.Sleep(1);
        }

        Assert.True(done(), $"the download did not end ({Peer.Requests.Count} requests over {Peer.Connections} connections reached the peer, {Peer.MaxOpenConnections} open at most):\n"
            + string.Join("\n", Harness.Log.Entries.Select(e => e.Message)));
    }

    /// <summary>Like <see cref="RunUntil"/>, but the virtual clock stands still while the condition waits
    /// on real sockets, so a busy machine cannot push virtual time past a time-out under test.</summary>
    public void RunUntilWithClockHeld(Func<bool> done)
    {
        var delta = Harness.Backend.FrameDelta;
        Harness.Backend.FrameDelta = 0;
        try
        {
            RunUntil(done);
        }
        finally
        {
            Harness.Backend.FrameDelta = delta;
        }
    }

    public void Dispose()
    {
        Harness.Dispose();
        Peer.Dispose();
    }
}
