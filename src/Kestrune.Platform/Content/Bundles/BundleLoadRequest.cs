using Kestrune.Platform.Diagnostics;

namespace Kestrune.Platform.Content;

/// <summary>
/// A bundle being read and opened on a worker thread. When done, either <see cref="Error"/> tells
/// why the file could not be read, or <see cref="Bundle"/> holds the bundle, or neither (the bytes
/// were not a bundle; the reason went to the error log).
/// </summary>
public sealed class BundleLoadRequest
{
    private readonly FrameDeadline _deadline = FrameDeadline.Now();
    private readonly Task<(Bundle? Bundle, string? IoError, string? FormatError)> _task;
    private bool _reported;

    private BundleLoadRequest(string location, Task<(Bundle?, string?, string?)> task)
    {
        Location = location;
        _task = task;
    }

    /// <summary>Where the bundle was read from.</summary>
    public string Location { get; }

    public bool IsDone => _deadline.IsDone(_task);

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The read failure, or none.</summary>
    public string? Error => IsDone ? _task.Result.IoError : null;

    /// <summary>The opened bundle once done; none while loading or after a failure.</summary>
    public Bundle? Bundle
    {
        get
        {
            if (!IsDone) return null;
            var (bundle, _, formatError) = _task.Result;
            if (formatError is not null && !_reported)
            {
                _reported = true;
                EngineLog.Error(formatError);
            }
            return bundle;
        }
    }

    /// <summary>Completes with the request, for code that awaits instead of polling.</summary>
    public Task Completion => _task;

    /// <summary>Blocks the calling thread until the request is done.</summary>
    public void Wait() => _task.Wait();

    internal static BundleLoadRequest Start(string location, Func<(Bundle?, string?, string?)> work) =>
        new(location, Task.Run(() => Guarded(location, work)));

    // The request's readers poll its result every frame: a fault the opening did not foresee becomes a
    // format error of this request, never a faulted task whose result throws at every reader.
    private static (Bundle?, string?, string?) Guarded(string location, Func<(Bundle?, string?, string?)> work)
    {
        try
        {
            return work();
        }
        catch (Exception e)
        {
            return (null, null, $"'{location}' is not a bundle: {e.GetType().Name}: {e.Message}");
        }
    }

    internal static BundleLoadRequest Completed(string location, Bundle? bundle, string? ioError, string? formatError) =>
        new(location, Task.FromResult((bundle, ioError, formatError)));
}
