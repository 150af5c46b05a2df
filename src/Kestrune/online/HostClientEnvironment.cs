using System.Security.Cryptography;

namespace Framework.Network;

/// <summary>The host's configuration, Lua VM and event bus as a client sees them.</summary>
internal sealed class HostClientEnvironment : IClientEnvironment
{
    public static readonly HostClientEnvironment Instance = new();

    private HostClientEnvironment()
    {
    }

    public int FrontdPort => throw new InvalidOperationException("No configuration is set: the gateway port comes from AppConst.Config.");

    public Action<byte[]>? FindResponseHandler() => null;

    public void Post(string eventName)
    {
    }

    public DES CreateDes() => DES.Create();
}
