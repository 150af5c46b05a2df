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

    private int _depth;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action call) => _listeners.Add(call);

    public void RemoveListener(Action call) => _listeners.Remove(call);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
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
                try { listener(); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        }
        finally
        {
            _depth--;
        }
    }
}
