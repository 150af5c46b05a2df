namespace Framework;

/// <summary>A text message for the scripts' own events.</summary>
public sealed class MessageEventArgs : EventArgs
{
    public readonly string Message;

    public MessageEventArgs(string message) => Message = message;
}
