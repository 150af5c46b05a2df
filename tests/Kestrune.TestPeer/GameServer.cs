using System.Text;

namespace Kestrune.TestPeer;

/// <summary>
/// Echoes every frame it receives, except the command bodies "close" (orderly close) and
/// "reset" (abortive close), which end the connection their way.
/// </summary>
public static class GameServer
{
    public const string CloseCommand = "close";

    public const string ResetCommand = "reset";

    /// <summary>Serves until the client closes; each wait for a frame is bounded by the peer's patience.</summary>
    public static Task ServeAsync(PeerConnection connection) =>
        ServeAsync(connection, connection.ReadFrameAsync, static _ => { });

    /// <summary>Serves until the client closes or <paramref name="stopping"/> is cancelled; <paramref name="onRequest"/> sees each body before it is answered.</summary>
    public static Task ServeAsync(PeerConnection connection, Action<byte[]> onRequest, CancellationToken stopping) =>
        ServeAsync(connection, () => connection.ReadFrameAsync(stopping), onRequest);

    private static async Task ServeAsync(PeerConnection connection, Func<Task<byte[]?>> readFrame, Action<byte[]> onRequest)
    {
        while (await readFrame() is { } body)
        {
            onRequest(body);
            switch (Encoding.UTF8.GetString(body))
            {
                case CloseCommand:
                    connection.Close();
                    return;
                case ResetCommand:
                    connection.Reset();
                    return;
                default:
                    await connection.SendFrameAsync(body);
                    break;
            }
        }
    }
}
