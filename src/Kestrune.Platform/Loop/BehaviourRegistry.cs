using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Loop;

/// <summary>
/// The running behaviours in enable order, and the behaviours waiting for their start. A pass walks
/// the entries present when it began: behaviours enabled during a pass join the next one. Disabled
/// entries leave a hole that the end of the frame compacts.
/// </summary>
internal sealed class BehaviourRegistry
{
    private readonly List<Behaviour?> _running = [];
    private List<Behaviour> _starts = [];
    private List<Behaviour> _startsSpare = [];
    private int _holes;

    public int Count => _running.Count - _holes;

    public void Add(Behaviour behaviour)
    {
        if (behaviour.UpdateSlot >= 0) return;
        behaviour.UpdateSlot = _running.Count;
        _running.Add(behaviour);
    }

    public void Remove(Behaviour behaviour)
    {
        var slot = behaviour.UpdateSlot;
        if (slot < 0) return;
        _running[slot] = null;
        behaviour.UpdateSlot = -1;
        _holes++;
    }

    public void QueueStart(Behaviour behaviour) => _starts.Add(behaviour);

    public void RunStarts()
    {
        if (_starts.Count == 0) return;
        var batch = _starts;
        _starts = _startsSpare;
        foreach (var b in batch) b.RunStart();
        batch.Clear();
        _startsSpare = batch;
    }

    public void UpdatePass()
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _running[i];
            if (b is not null && b.HasStarted) b.RunUpdate();
        }
    }

    public void LateUpdatePass()
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _running[i];
            if (b is not null && b.HasStarted) b.RunLateUpdate();
        }
    }

    public void FixedUpdatePass()
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _running[i];
            if (b is not null && b.HasStarted) b.RunFixedUpdate();
        }
    }

    /// <summary>A snapshot of the running behaviours, for broadcasts whose callbacks may change the list.</summary>
    public Behaviour[] Snapshot() => _running.Where(b => b is not null).ToArray()!;

    public void Compact()
    {
        if (_holes == 0) return;
        var write = 0;
        for (var read = 0; read < _running.Count; read++)
        {
            var b = _running[read];
            if (b is null) continue;
            b.UpdateSlot = write;
            _running[write++] = b;
        }
        _running.RemoveRange(write, _running.Count - write);
        _holes = 0;
    }
}
