using Framework.Service;

namespace Framework;

/// <summary>
/// The handle of one named event of the bus. It looks the bus up at every call, so handles stay
/// valid across a restart; a handle equals another handle, or a text, of the same name.
/// </summary>
public sealed class EventType
{
    private readonly string _name;

    public EventType(string name) => _name = name;

    public static implicit operator string(EventType type) => type._name;

    public bool Register(Func<EventArgs, bool> handler) => SL.Event.Register(_name, handler);

    public bool Register<TEventArgs>(Func<TEventArgs, bool> handler) where TEventArgs : EventArgs => SL.Event.Register(_name, handler);

    public bool Unregister(Func<EventArgs, bool> handler) => SL.Event.Unregister(_name, handler);

    public bool Unregister<TEventArgs>(Func<TEventArgs, bool> handler) where TEventArgs : EventArgs => SL.Event.Unregister(_name, handler);

    public bool Post() => SL.Event.Post(_name);

    public bool Post<TEventArgs>(TEventArgs args) where TEventArgs : EventArgs => SL.Event.Post(_name, args);

    public override bool Equals(object? obj) => obj is not null && string.Equals(_name, obj.ToString(), StringComparison.Ordinal);

    public override int GetHashCode() => _name?.GetHashCode(StringComparison.Ordinal) ?? 0;

    public override string ToString() => _name;
}
