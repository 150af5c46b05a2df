using Kestrune.Platform.Diagnostics;

namespace Kestrune.Platform.UI.Events;

/// <summary>
/// A UI event with one argument (a toggle's state, a slider's value, a field's text). Listeners are
/// C# delegates or Lua functions; each runs in its own guard, one that throws is logged and the rest
/// still run.
/// </summary>
public sealed class UIEvent<T>
{
    private readonly ListenerList<Action<T>> _listeners = new();

    private int _depth;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> call) => _listeners.Add(call);

    public void RemoveListener(Action<T> call) => _listeners.Remove(call);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        // Listeners that set each other's values can call back into this event without end; past a
        // depth no real UI reaches, the inner call is refused instead of overflowing the stack.
        if (_depth >= ListenerDepth.Limit)
        {
            ListenerDepth.Refuse();
            return;
        }
        _depth++;
        try
        {
            foreach (var listener in _listeners.Current)
            {
                try { listener(value); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        }
        finally
        {
            _depth--;
        }
    }
}
