using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Scenes;

/// <summary>
/// The scene registry, the active scene and the kept-objects scene. Loads requested during a frame
/// are applied at the start of the next one.
/// </summary>
public sealed class SceneManager
{
    /// <summary>The name of the scene that holds objects kept across loads.</summary>
    public const string KeptSceneName = "KeptObjects";

    private readonly Dictionary<string, Action<Scene>?> _registry = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = [];
    private readonly List<SceneLoadOperation> _pending = [];
    private int _nextHandle;

    internal SceneManager()
    {
        KeptObjectsScene = new Scene(KeptSceneName, ++_nextHandle) { IsLoaded = true };
        // Until a first scene loads, objects land in an unnamed scene rather than nowhere.
        ActiveScene = new Scene("", ++_nextHandle) { IsLoaded = true };
        _loaded.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }

    public Scene KeptObjectsScene { get; }

    /// <summary>The loaded scenes in load order, then the kept-objects scene.</summary>
    public IReadOnlyList<Scene> LoadedScenes => [.. _loaded, KeptObjectsScene];

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Registers a scene; <paramref name="populate"/> builds its objects each time it loads.</summary>
    public void Register(string name, Action<Scene>? populate = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _registry[name] = populate;
    }

    public bool IsRegistered(string name) => _registry.ContainsKey(name);

    public Scene? GetScene(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Requests a load; it happens at the start of the next frame.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(name, mode);

    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = new SceneLoadOperation(name, mode);
        _pending.Add(operation);
        return operation;
    }

    /// <summary>Applies every load requested so far, in request order.</summary>
    internal void ApplyPending()
    {
        if (_pending.Count == 0) return;
        // Loads requested by a scene-loaded handler wait for the next frame.
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var operation in batch) operation.Complete(LoadNow(operation.SceneName, operation.Mode));
    }

    internal Scene? LoadNow(string name, LoadSceneMode mode)
    {
        if (!_registry.TryGetValue(name, out var populate))
        {
            EngineLog.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
            return null;
        }
        if (mode == LoadSceneMode.Single)
        {
            DestroyAllRoots(_loaded);
            foreach (var scene in _loaded) scene.IsLoaded = false;
            _loaded.Clear();
        }
        var loaded = new Scene(name, ++_nextHandle) { IsLoaded = true };
        _loaded.Add(loaded);
        var previous = ActiveScene;
        ActiveScene = loaded;
        try
        {
            populate?.Invoke(loaded);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        if (mode == LoadSceneMode.Additive && previous.IsLoaded) ActiveScene = previous;
        RaiseSceneLoaded(loaded, mode);
        return loaded;
    }

    /// <summary>
    /// Destroys every root of the scenes. Roots that destroy callbacks create meanwhile land in these
    /// scenes and are reached too: the pass repeats until the scenes are empty, so nothing is left
    /// running in a scene that is no longer loaded.
    /// </summary>
    internal static void DestroyAllRoots(IReadOnlyList<Scene> scenes)
    {
        bool destroyedAny;
        do
        {
            destroyedAny = false;
            foreach (var scene in scenes)
                foreach (var root in scene.GetRootObjects())
                {
                    SceneObject.DestroyImmediate(root);
                    destroyedAny = true;
                }
        }
        while (destroyedAny);
    }

    private void RaiseSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        var handlers = SceneLoaded;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList().Cast<Action<Scene, LoadSceneMode>>())
        {
            try { handler(scene, mode); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    /// <summary>Every object in every loaded scene and the kept scene, roots in order, parent first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.GetRootObjects())
                foreach (var o in root.SelfAndDescendants())
                    yield return o;
    }
}
