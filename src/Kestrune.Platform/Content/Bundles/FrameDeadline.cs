using Kestrune.Platform.Loop;

namespace Kestrune.Platform.Content;

/// <summary>
/// Loads run on worker threads, but a load the main thread polls in a later frame than the one that
/// started it is waited for there: every load is done by the next frame, however busy the workers are,
/// so frame-stepped code (and headless runs that step as fast as the CPU allows) sees a fixed order.
/// </summary>
internal readonly struct FrameDeadline
{
    private readonly int _frame;
    private readonly bool _hasEngine;

    private FrameDeadline(int frame, bool hasEngine)
    {
        _frame = frame;
        _hasEngine = hasEngine;
    }

    public static FrameDeadline Now() =>
        Engine.HasCurrent ? new FrameDeadline(Engine.Current.Time.FrameCount, true) : default;

    /// <summary>Whether the task is done, waiting for it when its frame has passed and this is the main thread.</summary>
    public bool IsDone(Task task)
    {
        if (task.IsCompleted) return true;
        if (!_hasEngine || !Engine.HasCurrent) return false;
        var engine = Engine.Current;
        if (!engine.IsMainThread || engine.Time.FrameCount <= _frame) return false;
        ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
        return true;
    }
}
