namespace Framework.Network;

public sealed partial class Client
{
    /// <summary>How <see cref="ReadPacketAsync"/> finds the end of one packet.</summary>
    public enum FrameType
    {
        /// <summary>Whatever the stream has available.</summary>
        None = 0,

        /// <summary>A 2-byte big-endian length, then that many body bytes.</summary>
        FixedLengthFrame = 1,

        /// <summary>Bytes up to a newline, which is not part of the packet.</summary>
        DelimiterBasedFrame = 2,
    }
}
