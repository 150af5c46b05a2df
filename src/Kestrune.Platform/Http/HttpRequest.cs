using System.Buffers;
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;

namespace Kestrune.Platform.Http;

/// <summary>
/// One HTTP GET whose body is streamed in fragments. The transfer runs on worker threads; the
/// fragments, the end and the time-out reach the callbacks on the engine's main thread, in order,
/// during the frame's context step. A request reports its end once, unless its completion callback
/// was cleared first; fragments that arrive after an abort are dropped.
/// </summary>
public sealed class HttpRequest
{
    // Fragments received but not yet handed over, per request (1 MiB): bounds the memory a slow main thread
    // lets grow, and is still a whole frame of a fast transfer at 60 frames a second.
    private const int MaxPendingFragments = 256;

    // A body kept whole (no fragment callback) may be this long; a longer one ends the request as an error.
    private const int MaxKeptBody = 16 * 1024 * 1024;

    private readonly ConcurrentQueue<Delivery> _deliveries = new();
    private readonly SemaphoreSlim _room = new(MaxPendingFragments, MaxPendingFragments);
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _cancel = new();
    private Engine? _engine;
    private ITimer? _stallTimer;
    private long _lastProgress;
    private int _drainPosted;
    private bool _reported;
    private MemoryStream? _kept;

    public HttpRequest(Uri uri, Action<HttpRequest, HttpResponse?>? callback, Func<HttpRequest, HttpResponse?, byte[], int, bool>? onStreamingData = null)
    {
        ArgumentNullException.ThrowIfNull(uri);
        Uri = uri;
        Callback = callback;
        OnStreamingData = onStreamingData;
    }

    public Uri Uri { get; }

    public object? Tag { get; set; }

    /// <summary>Called once when the request ends, on the main thread; clear it to end silently.</summary>
    public Action<HttpRequest, HttpResponse?>? Callback { get; set; }

    /// <summary>Called for each body fragment of <see cref="StreamFragmentSize"/> bytes at most; the
    /// buffer is reused once it returns. Without it the body is kept whole in <see cref="HttpResponse.Data"/>.</summary>
    public Func<HttpRequest, HttpResponse?, byte[], int, bool>? OnStreamingData { get; set; }

    public int StreamFragmentSize { get; set; } = HttpSettings.MinReadBufferSize;

    /// <summary>The longest stretch without progress once the request holds a connection slot.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    public HttpRequestState State { get; private set; } = HttpRequestState.Initial;

    public HttpResponse? Response { get; private set; }

    public Exception? Exception { get; private set; }

    public bool IsFinal => State >= HttpRequestState.Finished;

    public void SetHeader(string name, string value) => _headers[name] = value;

    public string? GetHeader(string name) => _headers.GetValueOrDefault(name);

    /// <summary>Starts the transfer; call it on the main thread of the running engine.</summary>
    public HttpRequest Send()
    {
        if (State != HttpRequestState.Initial) throw new InvalidOperationException("The request was sent already.");
        _engine = Engine.Current;
        State = HttpRequestState.Queued;
        _ = Task.Run(TransferAsync);
        return this;
    }

    /// <summary>Ends the request as aborted; its report follows at the next context step.</summary>
    public void Abort() => End(HttpRequestState.Aborted, null, deferReport: true);

    private async Task TransferAsync()
    {
        var slots = HttpSettings.SlotsFor(Uri);
        try
        {
            await slots.AcquireAsync(_cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Deliver(new Delivery(DeliveryKind.End, HttpRequestState.Aborted));
            return;
        }

        try
        {
            Deliver(new Delivery(DeliveryKind.Started));
            using var message = new HttpRequestMessage(HttpMethod.Get, Uri);
            foreach (var (name, value) in _headers) message.Headers.TryAddWithoutValidation(name, value);
            message.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
            using var answer = await HttpSettings.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            Deliver(new Delivery(DeliveryKind.Headers, Response: ToResponse(answer)));
            await using var body = await answer.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
            var size = Math.Max(1, StreamFragmentSize);
            while (true)
            {
                await _room.WaitAsync(_cancel.Token).ConfigureAwait(false);
                var buffer = ArrayPool<byte>.Shared.Rent(size);
                int read;
                try
                {
                    read = await body.ReadAsync(buffer.AsMemory(0, size), _cancel.Token).ConfigureAwait(false);
                }
                catch
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    _room.Release();
                    throw;
                }

                if (read == 0)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    _room.Release();
                    break;
                }

                Deliver(new Delivery(DeliveryKind.Fragment, Buffer: buffer, Length: read));
            }

            Deliver(new Delivery(DeliveryKind.End, HttpRequestState.Finished));
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            Deliver(new Delivery(DeliveryKind.End, HttpRequestState.Aborted));
        }
        catch (Exception e) when (IsConnectTimeout(e))
        {
            Deliver(new Delivery(DeliveryKind.End, HttpRequestState.ConnectionTimedOut, Failure: e));
        }
        catch (Exception e)
        {
            Deliver(new Delivery(DeliveryKind.End, HttpRequestState.Error, Failure: e));
        }
        finally
        {
            slots.Release();
        }
    }

    private static bool IsConnectTimeout(Exception e) =>
        e is OperationCanceledException { InnerException: TimeoutException } or HttpRequestException { InnerException: TimeoutException };

    private static HttpResponse ToResponse(HttpResponseMessage answer)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in answer.Headers) headers[name] = string.Join(", ", values);
        foreach (var (name, values) in answer.Content.Headers) headers[name] = string.Join(", ", values);
        return new HttpResponse((int)answer.StatusCode, headers);
    }

    // Worker side: one context post per burst of deliveries, not one per fragment.
    private void Deliver(Delivery delivery)
    {
        _deliveries.Enqueue(delivery);
        if (Interlocked.Exchange(ref _drainPosted, 1) == 0) _engine!.Context.Post(static s => ((HttpRequest)s!).Drain(), this);
    }

    private void Drain()
    {
        Volatile.Write(ref _drainPosted, 0);
        while (_deliveries.TryDequeue(out var delivery))
        {
            switch (delivery.Kind)
            {
                case DeliveryKind.Started:
                    if (IsFinal) break;
                    State = HttpRequestState.Processing;
                    MarkProgress();
                    _stallTimer = _engine!.TimeProvider.CreateTimer(static s => ((HttpRequest)s!).CheckStall(), this, Timeout, System.Threading.Timeout.InfiniteTimeSpan);
                    break;
                case DeliveryKind.Headers:
                    if (IsFinal) break;
                    Response = delivery.Response;
                    MarkProgress();
                    break;
                case DeliveryKind.Fragment:
                    try
                    {
                        if (!IsFinal)
                        {
                            MarkProgress();
                            if (OnStreamingData is { } onData) onData(this, Response, delivery.Buffer!, delivery.Length);
                            else Keep(delivery.Buffer!, delivery.Length);
                        }
                    }
                    catch (Exception e)
                    {
                        // The rest of this request's deliveries still have to reach the main thread.
                        EngineLog.Exception(e);
                    }
                    finally
                    {
                        ArrayPool<byte>.Shared.Return(delivery.Buffer!);
                        _room.Release();
                    }

                    break;
                case DeliveryKind.End:
                    End(delivery.State, delivery.Failure, deferReport: false);
                    break;
            }
        }
    }

    private void Keep(byte[] buffer, int length)
    {
        _kept ??= new MemoryStream();
        if (_kept.Length + length > MaxKeptBody)
        {
            End(HttpRequestState.Error, new InvalidDataException($"The body is longer than {MaxKeptBody} bytes; stream it with a fragment callback."), deferReport: false);
            return;
        }

        _kept.Write(buffer, 0, length);
    }

    private void MarkProgress() => _lastProgress = _engine!.TimeProvider.GetTimestamp();

    private void CheckStall()
    {
        if (IsFinal) return;
        var idle = _engine!.TimeProvider.GetElapsedTime(_lastProgress);
        if (idle >= Timeout) End(HttpRequestState.TimedOut, null, deferReport: false);
        else _stallTimer?.Change(Timeout - idle, System.Threading.Timeout.InfiniteTimeSpan);
    }

    private void End(HttpRequestState state, Exception? failure, bool deferReport)
    {
        if (IsFinal)
        {
            if (!deferReport) Report();
            return;
        }

        State = state;
        Exception = failure;
        if (state == HttpRequestState.Finished && OnStreamingData is null && Response is not null) Response.Data = _kept?.ToArray() ?? [];
        _kept = null;
        _stallTimer?.Dispose();
        if (state != HttpRequestState.Finished) _cancel.Cancel();
        if (deferReport && _engine is not null) _engine.Context.Post(static s => ((HttpRequest)s!).Report(), this);
        else Report();
    }

    private void Report()
    {
        if (_reported) return;
        _reported = true;
        try
        {
            Callback?.Invoke(this, Response);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private enum DeliveryKind
    {
        Started,
        Headers,
        Fragment,
        End,
    }

    private readonly record struct Delivery(
        DeliveryKind Kind,
        HttpRequestState State = HttpRequestState.Initial,
        HttpResponse? Response = null,
        byte[]? Buffer = null,
        int Length = 0,
        Exception? Failure = null);
}
