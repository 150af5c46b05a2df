namespace Framework.Service;

/// <summary>Inert until its subsystem fills it in.</summary>
public sealed class EventService : Service, IEventService
{
    public bool Register(string name, Func<EventArgs, bool> handler) => false;

    public bool Register<TEventArgs>(string name, Func<TEventArgs, bool> handler) where TEventArgs : EventArgs => false;

    public bool Unregister(string name, Func<EventArgs, bool> handler) => false;

    public bool Unregister<TEventArgs>(string name, Func<TEventArgs, bool> handler) where TEventArgs : EventArgs => false;

    public bool Post<TEventArgs>(string name, TEventArgs args) where TEventArgs : EventArgs => false;

    public bool Post(string name) => false;
}
