namespace Framework.Service;

/// <summary>
/// Marks the target of a delegate that may only run on the main thread (a script function behind a
/// bridge). The event bus hands such handlers to the main thread when a worker posts.
/// </summary>
public interface IMainThreadHandler;
