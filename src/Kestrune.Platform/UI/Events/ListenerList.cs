namespace Kestrune.Platform.UI.Events;

/// <summary>
/// Listeners in the order added, kept in an array replaced on change: an invoke walks the array it
/// began with, so listeners added or removed by a listener take effect from the next invoke, and an
/// invoke allocates nothing.
/// </summary>
internal sealed class ListenerList<T> where T : Delegate
{
    private T[] _listeners = [];
    private int _depth;

    public T[] Current => _listeners;

    public int Count => _listeners.Length;

    public void Add(T listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var grown = new T[_listeners.Length + 1];
        _listeners.CopyTo(grown, 0);
        grown[^1] = listener;
        _listeners = grown;
    }

    /// <summary>Removes the last registration equal to the listener; false when there is none.</summary>
    public bool Remove(T? listener)
    {
        if (listener is null) return false;
        var index = Array.LastIndexOf(_listeners, listener);
        if (index < 0) return false;
        var shrunk = new T[_listeners.Length - 1];
        Array.Copy(_listeners, 0, shrunk, 0, index);
        Array.Copy(_listeners, index + 1, shrunk, index, shrunk.Length - index);
        _listeners = shrunk;
        return true;
    }

    public void Clear() => _listeners = [];

    /// <summary>
    /// Starts an invoke. Listeners that set each other's values can raise the event again without end;
    /// past a depth no real UI reaches, the inner invoke is refused with an error instead of overflowing the stack.
    /// </summary>
    public bool TryEnter()
    {
        if (_depth >= ListenerDepth.Limit)
        {
            ListenerDepth.Refuse();
            return false;
        }
        _depth++;
        return true;
    }

    public void Exit() => _depth--;
}
