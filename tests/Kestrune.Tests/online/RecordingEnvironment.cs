using System.Collections.Concurrent;
using System.Security.Cryptography;
using Framework.Network;

namespace Kestrune.Tests.Online;

/// <summary>A client environment that records what the client posts and hands packets to a test handler.</summary>
internal sealed class RecordingEnvironment : IClientEnvironment
{
    private readonly ConcurrentQueue<string> _posts = new();

    public int FrontdPort { get; set; }

    public Action<byte[]>? Handler { get; set; }

    public Func<DES> DesFactory { get; set; } = DES.Create;

    public IReadOnlyList<string> Posts => _posts.ToArray();

    public Action<byte[]>? FindResponseHandler() => Handler;

    public void Post(string eventName) => _posts.Enqueue(eventName);

    public DES CreateDes() => DesFactory();
}
