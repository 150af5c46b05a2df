using Kestrune.Platform.Scenes;

namespace Framework.Service;

public sealed class NullSceneService : ISceneService
{
    public string? Name { get; private set; }

    public SceneLoadOperation? LoadSceneAsync(string name) => null;
}
