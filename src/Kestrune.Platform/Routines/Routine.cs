using System.Collections;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Routines;

/// <summary>
/// A running frame routine: a stack of enumerators (nested routines run inside their parent) and
/// what it waits on. Yielding a routine handle waits until that routine has finished.
/// </summary>
public sealed class Routine : Wait
{
    private readonly Stack<IEnumerator> _stack = new();
    private TaskCompletionSource? _completion;
    private RoutineWaitKind _waitKind;
    private double _deadline;
    private int _yieldFrame;
    private Wait? _customWait;
    private Task? _task;

    internal Routine(Behaviour owner, IEnumerator source)
    {
        Owner = owner;
        Source = source;
        _stack.Push(source);
    }

    public Behaviour Owner { get; }

    /// <summary>The enumerator the routine was started from.</summary>
    public IEnumerator Source { get; }

    /// <summary>Finished, stopped, or failed.</summary>
    public bool IsDone { get; private set; }

    public override bool KeepWaiting => !IsDone;

    /// <summary>Completes when the routine ends, whichever way.</summary>
    public Task Completion => (_completion ??= NewCompletion()).Task;

    private TaskCompletionSource NewCompletion()
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (IsDone) tcs.TrySetResult();
        return tcs;
    }

    public void Stop() => Finish();

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        Owner.ForgetRoutine(this);
        _completion?.TrySetResult();
    }

    /// <summary>Runs steps until the routine waits or ends, then files it with the scheduler.</summary>
    internal void Advance(RoutineScheduler scheduler, EngineTime time)
    {
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                Finish();
                return;
            }
            if (IsDone) return;
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    Finish();
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitForSeconds s:
                    _waitKind = RoutineWaitKind.ScaledTime;
                    _deadline = time.Time + s.Seconds;
                    scheduler.WaitFrame(this);
                    return;
                case WaitForSecondsUnscaled u:
                    _waitKind = RoutineWaitKind.UnscaledTime;
                    _deadline = time.UnscaledTime + u.Seconds;
                    scheduler.WaitFrame(this);
                    return;
                case WaitForEndOfFrame:
                    scheduler.WaitEndOfFrame(this);
                    return;
                case WaitForFixedUpdate:
                    scheduler.WaitFixed(this);
                    return;
                case Wait custom:
                    _waitKind = RoutineWaitKind.Custom;
                    _customWait = custom;
                    scheduler.WaitFrame(this);
                    return;
                case Task task:
                    _waitKind = RoutineWaitKind.Task;
                    _task = task;
                    scheduler.WaitFrame(this);
                    return;
                default:
                    _waitKind = RoutineWaitKind.NextFrame;
                    _yieldFrame = time.FrameCount;
                    scheduler.WaitFrame(this);
                    return;
            }
        }
    }

    /// <summary>Whether a routine filed for the frame pass may resume now.</summary>
    internal bool IsReady(EngineTime time)
    {
        switch (_waitKind)
        {
            case RoutineWaitKind.NextFrame:
                return time.FrameCount > _yieldFrame;
            case RoutineWaitKind.ScaledTime:
                return time.Time >= _deadline;
            case RoutineWaitKind.UnscaledTime:
                return time.UnscaledTime >= _deadline;
            case RoutineWaitKind.Task:
                return _task!.IsCompleted;
            default:
                try
                {
                    return !_customWait!.KeepWaiting;
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                    Finish();
                    return false;
                }
        }
    }
}
