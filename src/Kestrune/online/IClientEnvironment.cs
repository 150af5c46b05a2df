using System.Security.Cryptography;

namespace Framework.Network;

/// <summary>What a <see cref="Client"/> takes from the rest of the host: the gateway port, the script's packet handler, the event bus, the cipher.</summary>
internal interface IClientEnvironment
{
    /// <summary>The gateway's TCP port from the current configuration.</summary>
    int FrontdPort { get; }

    /// <summary>The script function that receives each packet, or null when the scripts define none.</summary>
    Action<byte[]>? FindResponseHandler();

    /// <summary>Posts a connection event on the event bus; called from the receive loop's worker thread.</summary>
    void Post(string eventName);

    DES CreateDes();
}
