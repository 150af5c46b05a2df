namespace Framework.Service;

/// <summary>What the event bus needs to know about threads: where it runs and how to get back to the main thread.</summary>
internal interface IEventThreading
{
    bool IsMainThread { get; }

    /// <summary>True for handlers that may only run on the main thread (script functions).</summary>
    bool IsMainThreadOnly(Delegate handler);

    void PostToMainThread(Action action);
}
