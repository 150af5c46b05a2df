using Framework.Service;

namespace Kestrune.Tests.Online;

/// <summary>A minimal thread-safe bus: handlers run on the posting thread, as host handlers do on the real one.</summary>
internal sealed class TestEventBus : IEventService
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, List<Func<EventArgs, bool>>> _handlers = [];

    public bool Register(string name, Func<EventArgs, bool> handler)
    {
        lock (_gate)
        {
            if (!_handlers.TryGetValue(name, out var list)) _handlers[name] = list = [];
            list.Add(handler);
        }

        return true;
    }

    public bool Register<TEventArgs>(string name, Func<TEventArgs, bool> handler) where TEventArgs : EventArgs =>
        Register(name, args => handler((TEventArgs)args));

    public bool Unregister(string name, Func<EventArgs, bool> handler) => false;

    public bool Unregister<TEventArgs>(string name, Func<TEventArgs, bool> handler) where TEventArgs : EventArgs => false;

    public bool Post<TEventArgs>(string name, TEventArgs args) where TEventArgs : EventArgs
    {
        Func<EventArgs, bool>[] handlers;
        lock (_gate) handlers = _handlers.TryGetValue(name, out var list) ? [.. list] : [];
        var all = true;
        foreach (var handler in handlers) all &= handler(args);
        return all && handlers.Length > 0;
    }

    public bool Post(string name) => Post(name, EventArgs.Empty);
}
