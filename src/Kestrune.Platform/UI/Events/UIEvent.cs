using Kestrune.Platform.Diagnostics;

namespace Kestrune.Platform.UI.Events;

/// <summary>
/// A UI event without arguments (a button's click). Listeners are C# delegates or Lua functions; the
/// same Lua function removes what it added. Each listener runs in its own guard: one that throws is
/// logged with its stack and the rest still run.
/// </summary>
public sealed class UIEvent
{
    private readonly ListenerList<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action call) => _listeners.Add(call);

    public void RemoveListener(Action call) => _listeners.Remove(call);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (!_listeners.TryEnter()) return;
        try
        {
            foreach (var listener in _listeners.Current)
            {
                try { listener(); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        }
        finally
        {
            _listeners.Exit();
        }
    }
}
