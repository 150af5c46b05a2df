using System.Security.Cryptography;
using Framework.Service;

namespace Framework.Network;

/// <summary>The host's configuration, Lua VM and event bus as a client sees them; each looked up at its use.</summary>
internal sealed class HostClientEnvironment : IClientEnvironment
{
    public const string ResponseFunction = "Network.OnResponse";

    public static readonly HostClientEnvironment Instance = new();

    private HostClientEnvironment()
    {
    }

    public int FrontdPort =>
        (AppConst.Config ?? throw new InvalidOperationException("AppConst.Config is not set: the gateway port comes from its FrontdPort.")).FrontdPort;

    public Action<byte[]>? FindResponseHandler()
    {
        var function = SL.Lua?.GetFunction(ResponseFunction);
        return function is null ? null : packet => function.Call(packet);
    }

    // Called on the receive loop's worker thread; the locator and the bus take such posts.
    public void Post(string eventName) => SL.Event.Post(eventName);

    public DES CreateDes() => DES.Create();
}
