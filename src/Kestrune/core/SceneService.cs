using Kestrune.Platform.Scenes;

namespace Framework.Service;

/// <summary>Inert until its subsystem fills it in.</summary>
public sealed class SceneService : Service, ISceneService
{
    public string? Name { get; private set; }

        public SceneLoadOperation? LoadSceneAsync(string name) => null;
}
