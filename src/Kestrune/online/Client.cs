using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Framework.Network;

/// <summary>
/// The connection to the game server. The scripts drive it: the gateway step, the login handshake,
/// then <see cref="Connect"/> starts the receive loop whose packets <see cref="DispatchResponse"/>
/// hands to "Network.OnResponse" on the main thread.
/// </summary>
public sealed partial class Client : IDisposable
{
    public const string DisconnectEvent = "network_disconnect";

    public const string CloseEvent = "network_close";

    /// <summary>Packets the receive loop queues before it waits for DispatchResponse; a frame hands over at most this many.</summary>
    internal const int MaxQueuedPackets = 4096;

    /// <summary>Bytes of packet bodies the receive loop queues before it waits (a packet may take up to 64 KiB).</summary>
    internal const long MaxQueuedBytes = 4L << 20;

    private const string GatewayAccepted = "4100";

    private readonly IClientEnvironment _environment;

    // Shared by the receive loop (appending) and DispatchResponse (taking); held only around the queue.
    private readonly Lock _responseQueueLock = new();

    private readonly Queue<byte[]> _responseQueue = new();

    // Back-pressure: past either bound the receive loop stops reading, so the socket's buffers fill and
    // TCP flow control slows the server; memory and the work of one DispatchResponse stay bounded.
    private readonly int _maxQueuedPackets;
    private readonly long _maxQueuedBytes;
    private long _queuedBytes;

    // Set (under the queue lock) while the loop waits for room; DispatchResponse completes it.
    private TaskCompletionSource? _roomWaiter;

    // The reader of the last stream given to Connect: a new loop on the same stream goes on where the old one stopped.
    private ResponseStreamReader? _reader;

    // Cancelled when the client is disposed (its service stopped, a restart): a gateway step still in
    // flight then ends with nothing, instead of handing its socket to scripts that no longer exist.
    private readonly CancellationTokenSource _lifetime = new();

    private Crypto? _crypto;

    private CancellationTokenSource? _responseLoopTokenSource;

    private Action<byte[]>? _onResponse;

    public Client()
        : this(HostClientEnvironment.Instance)
    {
    }

    internal Client(IClientEnvironment environment, int maxQueuedPackets = MaxQueuedPackets, long maxQueuedBytes = MaxQueuedBytes)
    {
        _environment = environment;
        _maxQueuedPackets = maxQueuedPackets;
        _maxQueuedBytes = maxQueuedBytes;
    }

    /// <summary>
    /// Connects to the gateway on the configured port, sends the location line and waits for the
    /// gateway's "4100". Connection problems are logged as warnings and give null; on success the caller owns the client.
    /// </summary>
    public async Task<TcpClient?> FrontdConnect(string address, string location, int timeout)
    {
        var tcp = new TcpClient();
        var handedOver = false;
        try
        {
            if (!TryGatewayPort(out var port)) return null;

            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Frontd] Connecting to frontd {0}:{1}", address, port));
            if (!WaitForConnection(tcp, address, port, timeout)) return null;

            Log.Info("[Frontd] Connected to frontd");
            location ??= string.Empty;
            if (!location.EndsWith('\n')) location += "\n";

            // The answer is bounded by the same time-out as the connection: scripts that waited that long
            // have moved on, and an answer arriving after them would leave its socket open with no owner.
            using var answerTime = CancellationTokenSource.CreateLinkedTokenSource(_lifetime.Token);
            answerTime.CancelAfter(Math.Max(0, timeout));
            var answer = new byte[GatewayAccepted.Length];
            try
            {
                var stream = tcp.GetStream();
                await stream.WriteAsync(NetTools.StringToBytes(location), answerTime.Token);

                // Exactly the answer's bytes: whatever the server sends behind them belongs to the handshake.
                await ClientLines.ReadUpToAsync(stream, answer, answer.Length, answerTime.Token);
            }
            catch (OperationCanceledException) when (_lifetime.IsCancellationRequested)
            {
                return null;
            }
            catch (OperationCanceledException) when (answerTime.IsCancellationRequested)
            {
                Log.Warning("frontd exception" + new TimeoutException("The gateway " + address + " did not answer within " + timeout.ToString(CultureInfo.InvariantCulture) + " ms."));
                return null;
            }
            catch (Exception e)
            {
                Log.Warning("frontd exception" + e);
                return null;
            }

            if (NetTools.BytesToString(answer) != GatewayAccepted || _lifetime.IsCancellationRequested) return null;

            Log.Info("[Frontd] frontd redirect success");
            handedOver = true;
            return tcp;
        }
        finally
        {
            if (!handedOver) tcp.Dispose();
        }
    }

    /// <summary>True when the host name resolves; a failed lookup is logged as a warning.</summary>
    public bool CheckDns(string host)
    {
        try
        {
            Dns.GetHostAddresses(host);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning(e.ToString());
            return false;
        }
    }

    /// <summary>
    /// The client side of the login handshake: challenge in, public key out, server key in, proof
    /// out. Stores the session cipher and returns the token for the scripts to send: the UTF-8 bytes
    /// of the Base64 text of the DES-encrypted token.
    /// </summary>
    public async Task<byte[]> CreateAuthenticationAsync(Stream stream, string token)
    {
        var buffer = new byte[ClientLines.LineBufferLength];

        var length = await ClientLines.ReadLineAsync(stream, buffer);
        var challenge = NetTools.Base64Decode(NetTools.UnpackText(buffer, 0, length));

        var privateKey = KeyExchange.CreatePrivateKey();
        await stream.WriteAsync(KeyLine(KeyExchange.PublicKey(privateKey)));

        length = await ClientLines.ReadLineAsync(stream, buffer);
        var serverKey = NetTools.Base64Decode(NetTools.UnpackText(buffer, 0, length));
        if (serverKey.Length < sizeof(ulong))
        {
            throw new InvalidDataException($"The server's key line holds {serverKey.Length} bytes; a key needs {sizeof(ulong)}.");
        }

        var serverPublic = BinaryPrimitives.ReadUInt64LittleEndian(serverKey);
        if (!KeyExchange.IsValidPublicKey(serverPublic))
        {
            throw new InvalidDataException("The server's public key is not a valid exchange value: it must lie strictly between 1 and p - 1.");
        }

        var sessionKey = new byte[Crypto.KeyLength];
        BinaryPrimitives.WriteUInt64LittleEndian(sessionKey, KeyExchange.SharedSecret(serverPublic, privateKey));
        var crypto = new Crypto(sessionKey, _environment.CreateDes);
        _crypto = crypto;

        await stream.WriteAsync(NetTools.PackText(NetTools.Base64Encode(crypto.Hmac.ComputeHash(challenge))));

        return NetTools.Base64Encode(crypto.Encrypt(NetTools.StringToBytes(token)));
    }

    /// <summary>HMAC-SHA1 of the buffer under the session key of the last completed handshake.</summary>
    public byte[] ComputeHash(byte[] buffer)
    {
        var crypto = _crypto ?? throw new InvalidOperationException("There is no session key yet: no login handshake has completed on this client.");
        return crypto.Hmac.ComputeHash(buffer);
    }

    /// <summary>Reads one packet in the given framing; null for a frame type outside the three.</summary>
    public async Task<byte[]?> ReadPacketAsync(Stream stream, FrameType frameType) => frameType switch
    {
        FrameType.None => await FrameReader.ReadAvailableAsync(stream),
        FrameType.FixedLengthFrame => await FrameReader.ReadFixedLengthAsync(stream),
        FrameType.DelimiterBasedFrame => await FrameReader.ReadDelimitedAsync(stream),
        _ => null,
    };

    /// <summary>
    /// Takes "Network.OnResponse" and starts the receive loop on a worker thread. A loop still running on
    /// the same stream is stopped first and the new one starts when it has ended, from the first byte it left.
    /// </summary>
    public void Connect(Stream stream)
    {
        _onResponse = _environment.FindResponseHandler();

        // A loop left running on an earlier stream would interleave its packets with the new ones.
        _responseLoopTokenSource?.Cancel();
        var source = new CancellationTokenSource();
        _responseLoopTokenSource = source;
        var token = source.Token;
        if (token.IsCancellationRequested) return;

        var sameStream = _reader is not null && ReferenceEquals(_reader.Stream, stream);
        var reader = sameStream ? _reader! : new ResponseStreamReader(stream);
        _reader = reader;
        var previous = sameStream ? ResponseLoop ?? Task.CompletedTask : Task.CompletedTask;
        ResponseLoop = Task.Run(async () =>
        {
            await previous.ConfigureAwait(false);
            await ResponseLoopAsync(reader, token).ConfigureAwait(false);
        });
    }

    /// <summary>
    /// Hands the packets queued when it starts, oldest first, to "Network.OnResponse"; packets arriving
    /// meanwhile wait for the next call, so one call's work is bounded however fast the server sends.
    /// A handler error leaves at once; the packets behind it stay queued.
    /// </summary>
    public void DispatchResponse()
    {
        int count;
        lock (_responseQueueLock) count = _responseQueue.Count;

        for (; count > 0; count--)
        {
            byte[] packet;
            lock (_responseQueueLock)
            {
                if (!_responseQueue.TryDequeue(out packet!)) return;
                _queuedBytes -= packet.Length;
                ReleaseRoomWaiter();
            }

            _onResponse?.Invoke(packet);
        }
    }

    /// <summary>Signals the receive loop to stop; it notices at its next packet or when the stream is closed.</summary>
    public void Close() => _responseLoopTokenSource?.Cancel();

    public void Dispose()
    {
        _lifetime.Cancel();
        _responseLoopTokenSource?.Cancel();
    }

    /// <summary>The loop the last <see cref="Connect"/> started; it never fails.</summary>
    internal Task? ResponseLoop { get; private set; }

    internal int QueuedPacketCount
    {
        get
        {
            lock (_responseQueueLock) return _responseQueue.Count;
        }
    }

    private static byte[] KeyLine(ulong key)
    {
        var bytes = new byte[sizeof(ulong)];
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, key);
        return NetTools.PackText(NetTools.Base64Encode(bytes));
    }

    // A missing configuration is a fault of the program and raises; a port no socket can have is a
    // connection problem like the others: a warning and nothing.
    private bool TryGatewayPort(out int port)
    {
        port = _environment.FrontdPort;
        if (port is >= IPEndPoint.MinPort and <= IPEndPoint.MaxPort) return true;

        Log.Warning(new ArgumentOutOfRangeException(nameof(AppConfig.FrontdPort), port, "The gateway port must lie between 0 and 65535.").ToString());
        return false;
    }

    private static bool WaitForConnection(TcpClient tcp, string address, int port, int timeout)
    {
        using var cancel = new CancellationTokenSource();
        Task attempt;
        try
        {
            attempt = tcp.ConnectAsync(address, port, cancel.Token).AsTask();
        }
        catch (Exception e)
        {
            // A bad address is refused before any attempt starts; it is a connection problem like the others.
            Log.Warning(e.ToString());
            return false;
        }

        try
        {
            // A negative time-out would block the calling (main) thread without bound.
            if (attempt.Wait(Math.Max(0, timeout))) return true;
        }
        catch (AggregateException e)
        {
            Log.Warning((e.InnerException ?? e).ToString());
            return false;
        }

        cancel.Cancel();
        _ = attempt.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        Log.Warning(new TimeoutException("连接" + address + "超时，切换到备用服务器").ToString());
        return false;
    }

    private async Task ResponseLoopAsync(ResponseStreamReader reader, CancellationToken token)
    {
        try
        {
            while (true)
            {
                await WaitForRoomAsync(token).ConfigureAwait(false);
                var packet = await reader.ReadFrameAsync(token).ConfigureAwait(false);
                lock (_responseQueueLock)
                {
                    _responseQueue.Enqueue(packet);
                    _queuedBytes += packet.Length;
                }
            }
        }
        catch (Exception e)
        {
            EndResponseLoop(e, reader.Stream, token);
        }
    }

    private Task WaitForRoomAsync(CancellationToken token)
    {
        lock (_responseQueueLock)
        {
            if (HasRoom()) return Task.CompletedTask;
            _roomWaiter ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _roomWaiter.Task.WaitAsync(token);
        }
    }

    // Called under the queue lock. Reading resumes once half the room is free, not at every packet taken.
    private void ReleaseRoomWaiter()
    {
        if (_roomWaiter is null || _responseQueue.Count > _maxQueuedPackets / 2 || _queuedBytes > _maxQueuedBytes / 2) return;
        _roomWaiter.TrySetResult();
        _roomWaiter = null;
    }

    private bool HasRoom() => _responseQueue.Count < _maxQueuedPackets && _queuedBytes < _maxQueuedBytes;

    private void EndResponseLoop(Exception error, Stream stream, CancellationToken token)
    {
        // A close the client asked for (Close, a newer Connect, or its owner closing the socket
        // under a pending read, which may also show up as a read of zero bytes) is not a lost
        // connection: the scripts hear nothing of it.
        if (token.IsCancellationRequested || IsLocalClose(error) || !stream.CanRead)
        {
            Log.Info("client close connect");
            return;
        }

        switch (error)
        {
            case IOException:
                Log.Warning("IOException");
                Post(DisconnectEvent);
                break;
            case ConnectionCloseException:
                Log.Warning(ConnectionCloseException.DefaultMessage);
                Post(CloseEvent);
                break;
            case ObjectDisposedException:
                Log.Info("client close connect");
                break;
            default:
                Log.Warning(error.ToString());
                break;
        }
    }

    private static bool IsLocalClose(Exception error) =>
        error is IOException { InnerException: SocketException { SocketErrorCode: SocketError.OperationAborted or SocketError.Interrupted } };

    private void Post(string eventName)
    {
        try
        {
            _environment.Post(eventName);
        }
        catch (Exception e)
        {
            // Nothing awaits the loop, so a failing post would otherwise vanish.
            Kestrune.Platform.Diagnostics.EngineLog.Exception(e);
        }
    }
}
