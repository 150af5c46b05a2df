namespace Framework.Service;

public sealed class NullNetworkService : INetworkService
{
    public Task? LoginAsync(string token) => Task.CompletedTask;

    public Task? LogoutAsync() => Task.CompletedTask;

    public void Send(byte[] data) { }
}
