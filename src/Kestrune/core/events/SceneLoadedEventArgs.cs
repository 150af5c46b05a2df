using Kestrune.Platform.Scenes;

namespace Framework;

/// <summary>The argument of "SceneLoaded": the scene that has just loaded.</summary>
public sealed class SceneLoadedEventArgs : EventArgs
{
    public readonly Scene Scene;

    public SceneLoadedEventArgs(Scene scene) => Scene = scene;
}
