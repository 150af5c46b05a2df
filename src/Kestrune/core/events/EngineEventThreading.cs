using Framework.Scripting;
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
    /// Script functions arrive as delegates made by a Lua VM or bound to our own bridges. Asked on the posting
    /// (worker) thread: the lookup of Lua-made delegates is thread-safe.
    /// </summary>
    public bool IsMainThreadOnly(Delegate handler) =>
        handler.Target is IMainThreadHandler || LuaDelegateFactory.IsLuaDelegate(handler);

    public void PostToMainThread(Action action) => Engine.Current.Post(action);
}
