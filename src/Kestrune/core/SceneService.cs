using Kestrune.Platform.Loop;
using Kestrune.Platform.Scenes;

namespace Framework.Service;

/// <summary>The active scene's name, loading by name, and "SceneLoaded" after every load, whoever started it.</summary>
public sealed class SceneService : Service, ISceneService
{
    private SceneManager? _subscribed;

    public override async Task OnServiceStart()
    {
        await base.OnServiceStart();
        _subscribed = Engine.Current.Scenes;
        _subscribed.SceneLoaded += OnSceneLoaded;
    }

    public override void OnServiceStop()
    {
        base.OnServiceStop();
        if (_subscribed is not null) _subscribed.SceneLoaded -= OnSceneLoaded;
        _subscribed = null;
    }

    public string? Name => Engine.Current.Scenes.ActiveScene.Name;

    /// <summary>Single mode: the new scene replaces the loaded ones.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name) => Engine.Current.Scenes.LoadSceneAsync(name, LoadSceneMode.Single);

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => SystemEvent.SceneLoaded.Post(new SceneLoadedEventArgs(scene));
}
