using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Kestrune.TestPeer;

// Serves the demo's online path by hand: dotnet run --project tests/Kestrune.TestPeer -- [--port N]
const int DefaultPort = 47100;
const string Usage = "usage: Kestrune.TestPeer [--port N] [--update DIR]   (N from 0 to 65535; 0 takes a free port; default 47100; DIR: packed content served over HTTP on a free port)";

var port = DefaultPort;
string? updateFolder = null;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--update" && i + 1 < args.Length && Directory.Exists(args[i + 1]))
    {
        updateFolder = args[++i];
        continue;
    }

    if (args[i] is "--help" or "-h")
    {
        Console.WriteLine(Usage);
        return 0;
    }

    if (args[i] == "--port" && i + 1 < args.Length
        && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= ushort.MaxValue)
    {
        i++;
        continue;
    }

    Console.Error.WriteLine(Usage);
    return 2;
}

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};

// A terminating signal stops it the same orderly way as Ctrl+C.
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop.Cancel();
});

OnlinePeer peer;
try
{
    peer = new OnlinePeer(port, line => Console.WriteLine(DateTime.Now.ToString("HH:mm:ss ", CultureInfo.InvariantCulture) + line));
}
catch (SocketException e)
{
    Console.Error.WriteLine($"cannot listen on 127.0.0.1:{port}: {e.Message}");
    return 1;
}

await using var http = updateFolder is null ? null : new HttpPeer(HttpPeer.ServeFolder(updateFolder));
await using (peer)
{
    if (http is not null) Console.WriteLine($"Content of {Path.GetFullPath(updateFolder!)} served on {http.BaseUrl}: add \"ResUpdateUrl={http.BaseUrl}\" to config.txt.");
    Console.WriteLine($"Kestrune test peer on 127.0.0.1:{peer.Port} (loopback only): gateway, login server, echo game server.");
    Console.WriteLine("Point the demo at it with these lines in <data folder>/kestrune/config.txt (alone they make a whole config.txt):");
    foreach (var line in peer.ConfigLines) Console.WriteLine("    " + line);
    Console.WriteLine("Ctrl+C stops the peer.");
    try
    {
        await Task.Delay(Timeout.Infinite, stop.Token);
    }
    catch (OperationCanceledException)
    {
        // Ctrl+C.
    }
}

Console.WriteLine("test peer stopped");
return 0;
