namespace Kestrune.Platform.Http;

/// <summary>The connection slots of one server: a first-come queue of waiters behind a changeable limit.</summary>
internal sealed class ServerSlots(int limit)
{
    private readonly Lock _gate = new();
    private readonly LinkedList<TaskCompletionSource> _waiters = [];
    private int _limit = limit;
    private int _inUse;

    public int Limit
    {
        set
        {
            lock (_gate) _limit = value;
            WakeWaiters();
        }
    }

    public async Task AcquireAsync(CancellationToken cancel)
    {
        TaskCompletionSource waiter;
        LinkedListNode<TaskCompletionSource> node;
        lock (_gate)
        {
            if (_inUse < _limit && _waiters.Count == 0)
            {
                _inUse++;
                return;
            }

            waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            node = _waiters.AddLast(waiter);
        }

        await using (cancel.Register(() =>
        {
            bool removed;
            lock (_gate)
            {
                removed = node.List is not null;
                if (removed) _waiters.Remove(node);
            }

            if (removed) waiter.TrySetCanceled(cancel);
        }))
        {
            await waiter.Task.ConfigureAwait(false);
        }
    }

    public void Release()
    {
        lock (_gate) _inUse--;
        WakeWaiters();
    }

    private void WakeWaiters()
    {
        while (true)
        {
            TaskCompletionSource next;
            lock (_gate)
            {
                if (_inUse >= _limit || _waiters.First is not { } first) return;
                _waiters.RemoveFirst();
                _inUse++;
                next = first.Value;
            }

            next.TrySetResult();
        }
    }
}
