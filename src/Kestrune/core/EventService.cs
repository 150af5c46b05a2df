namespace Framework.Service;

/// <summary>
/// The bus of named events: a post calls the name's handlers synchronously, in registration order,
/// and answers whether all of them returned true. Safe against posts from the network worker.
/// </summary>
public sealed class EventService : Service, IEventService
{
    private readonly EventHandlerTable _eventDelegates = new(EngineEventThreading.Instance);

    public override void OnServiceUpdate() => base.OnServiceUpdate();

    /// <summary>The stop discards every handler; a new boot starts with an empty bus.</summary>
    public override void OnServiceStop()
    {
        base.OnServiceStop();
        _eventDelegates.Clear();
    }

    public bool Register(string name, Func<EventArgs, bool> handler) => Register<EventArgs>(name, handler);

    public bool Register<TEventArgs>(string name, Func<TEventArgs, bool> handler) where TEventArgs : EventArgs =>
        _eventDelegates.Register(name, handler);

    public bool Unregister(string name, Func<EventArgs, bool> handler) => Unregister<EventArgs>(name, handler);

    public bool Unregister<TEventArgs>(string name, Func<TEventArgs, bool> handler) where TEventArgs : EventArgs =>
        _eventDelegates.Unregister(name, handler);

    public bool Post<TEventArgs>(string name, TEventArgs args) where TEventArgs : EventArgs => _eventDelegates.Post(name, args);

    public bool Post(string name) => Post(name, EventArgs.Empty);
}
