using System.Runtime.CompilerServices;
using Kestrune.Platform.Diagnostics;

namespace Kestrune.Platform.Scenes;

/// <summary>An asynchronous scene load: done at the start of the next frame, after the scene-loaded event.</summary>
public sealed class SceneLoadOperation
{
    private readonly TaskCompletionSource<Scene?> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal SceneLoadOperation(string sceneName, LoadSceneMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    /// <summary>An operation that was never started: it loads nothing and never completes.</summary>
    public static SceneLoadOperation Unstarted(string sceneName) => new(sceneName, LoadSceneMode.Single);

    public string SceneName { get; }

    public LoadSceneMode Mode { get; }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The loaded scene, or null when the load failed.</summary>
    public Scene? Scene { get; private set; }

    public event Action<SceneLoadOperation>? Completed;

    public Task<Scene?> Task => _completion.Task;

    public TaskAwaiter<Scene?> GetAwaiter() => _completion.Task.GetAwaiter();

    internal void Complete(Scene? scene)
    {
        Scene = scene;
        IsDone = true;
        _completion.TrySetResult(scene);
        // A failing callback is logged like any engine callback, so the other callbacks and the
        // other loads of this frame still complete.
        var handlers = Completed;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList().Cast<Action<SceneLoadOperation>>())
        {
            try { handler(this); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
