namespace Framework.Service;

/// <summary>The string-keyed event bus. Every member answers whether it did what was asked.</summary>
public interface IEventService
{
    bool Register(string name, Func<EventArgs, bool> handler);

    bool Register<TEventArgs>(string name, Func<TEventArgs, bool> handler) where TEventArgs : EventArgs;

    bool Unregister(string name, Func<EventArgs, bool> handler);

    bool Unregister<TEventArgs>(string name, Func<TEventArgs, bool> handler) where TEventArgs : EventArgs;

    bool Post<TEventArgs>(string name, TEventArgs args) where TEventArgs : EventArgs;

    bool Post(string name);
}
