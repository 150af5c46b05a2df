namespace Framework.Service;

/// <summary>Inert until its subsystem fills it in.</summary>
public sealed class NetworkService : Service, INetworkService
{
    public Task? LoginAsync(string token) => Task.CompletedTask;

    public Task? LogoutAsync() => Task.CompletedTask;

    public void Send(byte[] data) { }
}
