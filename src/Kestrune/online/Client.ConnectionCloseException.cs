namespace Framework.Network;

public sealed partial class Client
{
    /// <summary>The peer closed the connection in the middle of, or in front of, a packet.</summary>
    public sealed class ConnectionCloseException : Exception
    {
        public const string DefaultMessage = "connection close";

        public ConnectionCloseException()
        {
        }

        public ConnectionCloseException(string message)
            : base(message)
        {
        }
    }
}
