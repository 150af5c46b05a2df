using Kestrune.Platform.Loop;

namespace Kestrune.Platform.Routines;

/// <summary>
/// Resumes routines at their phase of the frame. Each pass walks the routines filed before it began;
/// a routine that waits again during the pass is filed for the next one.
/// </summary>
internal sealed class RoutineScheduler(EngineTime time)
{
    private List<Routine> _frame = [];
    private List<Routine> _endOfFrame = [];
    private List<Routine> _fixed = [];
    private List<Routine>? _spare = [];

    public int Count => _frame.Count + _endOfFrame.Count + _fixed.Count;

    public void Begin(Routine routine) => routine.Advance(this, time);

    public void WaitFrame(Routine routine) => _frame.Add(routine);

    public void WaitEndOfFrame(Routine routine) => _endOfFrame.Add(routine);

    public void WaitFixed(Routine routine) => _fixed.Add(routine);

    /// <summary>Next-frame waits, timed waits, custom waits and finished nested routines.</summary>
    public void ResumeFramePass()
    {
        var batch = Swap(ref _frame);
        foreach (var routine in batch)
        {
            if (routine.IsDone) continue;
            if (routine.IsReady(time)) routine.Advance(this, time);
            else if (!routine.IsDone) _frame.Add(routine);
        }
        Recycle(batch);
    }

    public void ResumeFixedPass() => ResumeAll(ref _fixed);

    public void ResumeEndOfFramePass() => ResumeAll(ref _endOfFrame);

    private void ResumeAll(ref List<Routine> list)
    {
        var batch = Swap(ref list);
        foreach (var routine in batch)
            if (!routine.IsDone) routine.Advance(this, time);
        Recycle(batch);
    }

    private List<Routine> Swap(ref List<Routine> list)
    {
        var batch = list;
        list = _spare ?? [];
        _spare = null;
        return batch;
    }

    private void Recycle(List<Routine> batch)
    {
        batch.Clear();
        _spare = batch;
    }
}
