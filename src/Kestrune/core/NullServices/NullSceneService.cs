using Kestrune.Platform.Scenes;

namespace Framework.Service;

public sealed class NullSceneService : ISceneService
{
    public string? Name { get; private set; }

    /// <summary>A new operation that never starts, so callers may still follow it.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name) => SceneLoadOperation.Unstarted(name);
}
