namespace Framework;

[EventGroup]
public static class SystemEvent
{
    /// <summary>Posted with <see cref="PauseEventArgs.Pause"/> or <see cref="PauseEventArgs.Resume"/> by the system service.</summary>
    public static readonly EventType Pause = new(nameof(Pause));

    /// <summary>Posted with a <see cref="SceneLoadedEventArgs"/> after every scene load.</summary>
    public static readonly EventType SceneLoaded = new(nameof(SceneLoaded));
}
