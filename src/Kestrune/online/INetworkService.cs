namespace Framework.Service;

/// <summary>The game-server side; the live connection is the network service's <c>SocketCore</c>.</summary>
public interface INetworkService
{
    Task? LoginAsync(string token);

    Task? LogoutAsync();

    void Send(byte[] data);
}
