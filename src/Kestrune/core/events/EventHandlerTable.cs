namespace Framework.Service;

/// <summary>
/// The handler lists of the event bus, by event name. One lock guards the map and every list; it is
/// held only to change a list or to read one entry of it, never while a handler runs, so handlers
/// may register, unregister and post freely.
/// </summary>
internal sealed class EventHandlerTable
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, List<Delegate>> _handlers = new(StringComparer.Ordinal);
    private readonly IEventThreading _threading;

    public EventHandlerTable(IEventThreading threading) => _threading = threading;

    public bool Register<TEventArgs>(string name, Func<TEventArgs, bool> handler)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(handler);
        lock (_gate)
        {
            if (!_handlers.TryGetValue(name, out var list))
            {
                list = [];
                _handlers.Add(name, list);
            }
            list.Add(handler);
        }
        return true;
    }

    /// <summary>Removes the first equal entry (same function, same bound object); false only when the name never had handlers.</summary>
    public bool Unregister<TEventArgs>(string name, Func<TEventArgs, bool> handler)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            if (!_handlers.TryGetValue(name, out var list)) return false;
            var index = list.FindIndex(entry => entry.Equals(handler));
            if (index >= 0) list.RemoveAt(index);
        }
        return true;
    }

    /// <summary>
    /// Calls, in registration order, every handler that can take a <typeparamref name="TEventArgs"/>,
    /// and returns the AND of their answers; every such handler is called even after a false.
    /// The walk goes by position and re-reads the length at each step: a handler appended during the
    /// post is reached in this post; a removal at or before the current position skips the next entry.
    /// </summary>
    public bool Post<TEventArgs>(string name, TEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(name);
        List<Delegate>? list;
        lock (_gate)
        {
            if (!_handlers.TryGetValue(name, out list)) return true;
        }

        var onMainThread = _threading.IsMainThread;
        var result = true;
        for (var i = 0; ; i++)
        {
            Delegate entry;
            lock (_gate)
            {
                if (i >= list.Count) break;
                entry = list[i];
            }
            if (entry is not Func<TEventArgs, bool> handler) continue;

            // A script function must never run off the main thread (the VM is not thread-safe);
            // posts from a worker hand those handlers to the main thread instead, where their
            // answers come too late to count.
            if (!onMainThread && _threading.IsMainThreadOnly(handler))
            {
                HandToMainThread(handler, args);
                continue;
            }
            result &= handler(args);
        }
        return result;
    }

    /// <summary>Apart from the walk, so the walk itself allocates no closure.</summary>
    private void HandToMainThread<TEventArgs>(Func<TEventArgs, bool> handler, TEventArgs args) =>
        _threading.PostToMainThread(() => handler(args));

    public int HandlerCount(string name)
    {
        lock (_gate) return _handlers.TryGetValue(name, out var list) ? list.Count : 0;
    }

    public void Clear()
    {
        lock (_gate) _handlers.Clear();
    }
}
