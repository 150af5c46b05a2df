namespace Framework;

/// <summary>The argument of "Pause": the system service posts the two shared instances, never new ones.</summary>
public sealed class PauseEventArgs : EventArgs
{
    public enum State
    {
        Pause = 0,
        Resume = 1,
    }

    public static readonly PauseEventArgs Pause = new(State.Pause);
    public static readonly PauseEventArgs Resume = new(State.Resume);

    public readonly State Status;

    public PauseEventArgs(State status) => Status = status;
}
