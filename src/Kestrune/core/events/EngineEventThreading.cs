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

    /// <summary>Script functions arrive as delegates bound to the Lua binding's delegate objects or to our own bridges.</summary>
    public bool IsMainThreadOnly(Delegate handler) =>
        handler.Target is NLua.Method.LuaDelegate or IMainThreadHandler;

    public void PostToMainThread(Action action) => Engine.Current.Post(action);
}
