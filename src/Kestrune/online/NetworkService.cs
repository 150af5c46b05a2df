using Framework.Network;
using Kestrune.Platform.Diagnostics;

namespace Framework.Service;

/// <summary>
/// The scripts' way to the game server: owns the one <see cref="Client"/>, exposed as
/// <see cref="SocketCore"/>, and turns the connection-loss events its receive loop posts from a
/// worker thread into script events on the next frame.
/// </summary>
public sealed class NetworkService : Service, INetworkService
{
    private const string ChunkName = "chunk";

    private const string DisconnectChunk = "require 'Logic.EventSystem'.Fire('network_disconnect')";

    private const string CloseChunk = "require 'Logic.EventSystem'.Fire('network_close')";

    private Client? _client;

    // Set by the bus handlers on the posting thread, taken by one exchange on the main thread.
    private int _networkDisconnect;

    private int _networkClose;

    /// <summary>The game-server connection; null before the service has started.</summary>
    public Client? SocketCore => _client;

    public override async Task OnServiceStart()
    {
        await base.OnServiceStart();
        _client = new Client();
    }

    public override async Task OnServiceStartAsync()
    {
        SL.Event.Register(Client.DisconnectEvent, OnNetworkDisconnect);
        SL.Event.Register(Client.CloseEvent, OnNetworkClose);
        await base.OnServiceStartAsync();
    }

    public override void OnServiceUpdate()
    {
        base.OnServiceUpdate();

        // Disconnect before close; a post that lands during this step is taken now or next frame, never lost.
        if (Interlocked.Exchange(ref _networkDisconnect, 0) != 0) RunChunk(DisconnectChunk);
        if (Interlocked.Exchange(ref _networkClose, 0) != 0) RunChunk(CloseChunk);
    }

    /// <summary>The stop also ends the client's receive loop, so a loop of a stopped tree posts into no new one.</summary>
    public override void OnServiceStop()
    {
        base.OnServiceStop();
        _client?.Dispose();
    }

    // Awaiting a null task would crash its caller, so both answer a completed task.
    public Task? LoginAsync(string token) => Task.CompletedTask;

    public Task? LogoutAsync() => Task.CompletedTask;

    public void Send(byte[] data)
    {
    }

    private bool OnNetworkDisconnect(EventArgs args)
    {
        Interlocked.Exchange(ref _networkDisconnect, 1);
        return true;
    }

    private bool OnNetworkClose(EventArgs args)
    {
        Interlocked.Exchange(ref _networkClose, 1);
        return true;
    }

    // A failing script handler must not cost the other event or the rest of the service frame.
    private static void RunChunk(string chunk)
    {
        try
        {
            SL.Lua?.DoString(chunk, ChunkName);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
