using System.Security.Cryptography;
using Framework.Network;

namespace Kestrune.Bench;

/// <summary>A client environment that hands every packet to one handler and ignores connection events.</summary>
internal sealed class HandlerEnvironment(Action<byte[]> handler) : IClientEnvironment
{
    public int FrontdPort => 0;

    /// <summary>A client whose receive loop runs on <paramref name="stream"/> and hands each packet to <paramref name="handler"/>.</summary>
    public static Client Connect(Stream stream, Action<byte[]> handler)
    {
        var client = new Client(new HandlerEnvironment(handler));
        client.Connect(stream);
        return client;
    }

    public Action<byte[]>? FindResponseHandler() => handler;

    public void Post(string eventName)
    {
    }

    public DES CreateDes() => DES.Create();
}
