using System.Text;

namespace Kestrune.Tests.Online.Peer;

/// <summary>
/// Echoes every frame it receives, except the command bodies "close" (orderly close) and
/// "reset" (abortive close), which end the connection their way.
/// </summary>
internal static class GameServer
{
    public static async Task ServeAsync(PeerConnection connection)
    {
        while (await connection.ReadFrameAsync() is { } body)
        {
            switch (Encoding.UTF8.GetString(body))
            {
                case "close":
                    connection.Close();
                    return;
                case "reset":
                    connection.Reset();
                    return;
                default:
                    await connection.SendFrameAsync(body);
                    break;
            }
        }
    }
}
