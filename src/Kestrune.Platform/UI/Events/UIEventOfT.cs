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

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> call) => _listeners.Add(call);

    public void RemoveListener(Action<T> call) => _listeners.Remove(call);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (!_listeners.TryEnter()) return;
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
            _listeners.Exit();
        }
    }
}
