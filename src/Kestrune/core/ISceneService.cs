using Kestrune.Platform.Scenes;

namespace Framework.Service;

/// <summary>The active scene's name and asynchronous scene loading.</summary>
public interface ISceneService
{
    string? Name { get; }

    SceneLoadOperation? LoadSceneAsync(string name);
}
