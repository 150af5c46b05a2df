namespace Framework;

/// <summary>The update flow's events; the scripts post and receive them by name.</summary>
public static class NotiConst
{
    public static readonly EventType UpdateMessage = new(nameof(UpdateMessage));
    public static readonly EventType UpdateAppUpgrade = new(nameof(UpdateAppUpgrade));
    public static readonly EventType UpdateWaitForDownload = new(nameof(UpdateWaitForDownload));
    public static readonly EventType UpdateFinish = new(nameof(UpdateFinish));
    public static readonly EventType UpdateError = new(nameof(UpdateError));
}
