using Kestrune.Platform.Loop;

namespace Framework.Service;

/// <summary>The bus's view of the engine's threads. Without an engine every caller counts as the main thread.</summary>
internal sealed class EngineEventThreading : IEventThreading
{
    public static readonly EngineEventThreading Instance = new();

    private EngineEventThreading()
    {
    }

    public bool IsMainThread => !Engine.HasCurrent || Engine.Current.IsMainThread;

    /// <summary>
    /// Script functions arrive as delegates made by the host's Lua VM, bound to NLua's delegate objects, or
    /// bound to our own bridges. Asked on the posting (worker) thread: the VM's lookup of its delegates is thread-safe.
    /// </summary>
    public bool IsMainThreadOnly(Delegate handler) =>
        handler.Target is NLua.Method.LuaDelegate or IMainThreadHandler
        || (SL.Lua is LuaVmService lua && lua.MadeDelegate(handler));

    public void PostToMainThread(Action action) => Engine.Current.Post(action);
}
