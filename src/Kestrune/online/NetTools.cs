using System.Buffers.Binary;
using System.Text;

namespace Framework.Network;

/// <summary>
/// Text, Base64 and length-frame helpers of the game-server connection. The text operations decode
/// with replacement characters, so they are meant for text, not for arbitrary binary data.
/// </summary>
public static class NetTools
{
    /// <summary>The largest frame body a 2-byte length field can describe; also the bound of every inbound reader.</summary>
    public const int MaxFrameBodyLength = ushort.MaxValue;

    /// <summary>Bytes of the length field in front of every frame.</summary>
    public const int FrameHeaderLength = 2;

    /// <summary>Bytes of the session number appended by <see cref="Pack(byte[], int)"/>.</summary>
    public const int SessionLength = 4;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static string BytesToString(byte[] bytes) => BytesToString(bytes, 0, bytes.Length);

    public static string BytesToString(byte[] bytes, int index, int length) => Utf8.GetString(bytes, index, length);

    public static byte[] StringToBytes(string text) => Utf8.GetBytes(text);

    public static byte[] Base64Encode(byte[] bytes) => Base64Encode(bytes, 0, bytes.Length);

    public static byte[] Base64Encode(byte[] bytes, int index, int length) =>
        StringToBytes(Convert.ToBase64String(bytes, index, length));

    public static string Base64Encode(string text) => Convert.ToBase64String(StringToBytes(text));

    public static byte[] Base64Decode(byte[] bytes) => Base64Decode(bytes, 0, bytes.Length);

    public static byte[] Base64Decode(byte[] bytes, int index, int length) =>
        Convert.FromBase64String(BytesToString(bytes, index, length));

    public static string Base64Decode(string text) => BytesToString(Convert.FromBase64String(text));

    public static byte[] PackText(byte[] bytes) => PackText(bytes, 0, bytes.Length);

    public static byte[] PackText(byte[] bytes, int index, int length) =>
        StringToBytes(BytesToString(bytes, index, length) + "\n");

    public static byte[] UnpackText(byte[] bytes) => UnpackText(bytes, 0, bytes.Length);

    public static byte[] UnpackText(byte[] bytes, int index, int length)
    {
        var text = BytesToString(bytes, index, length);
        var end = text.IndexOf('\n', StringComparison.Ordinal);
        return StringToBytes(end < 0 ? text : text[..end]);
    }

    /// <summary>A frame: the 2-byte big-endian length of the data, then the data.</summary>
    public static byte[] Pack(byte[] data) => AttachSize(data);

    /// <summary>A frame whose body is the data followed by the session number, both counted in the length.</summary>
    public static byte[] Pack(byte[] data, int session) => AttachSizeAndSession(data, session);

    /// <summary>The unsigned 16-bit big-endian number at the offset.</summary>
    public static int GetPackSize(byte[] data, int offset) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset, 2));

    private static byte[] AttachSize(byte[] data) => Combine(LengthField(data.Length), data);

    private static byte[] AttachSizeAndSession(byte[] data, int session)
    {
        var sessionField = new byte[SessionLength];
        BinaryPrimitives.WriteInt32BigEndian(sessionField, session);
        return Combine(LengthField(data.Length + SessionLength), data, sessionField);
    }

    // A body the length field cannot express would otherwise go out with a wrapped length and
    // desynchronise the server's reader for the rest of the connection.
    private static byte[] LengthField(int bodyLength)
    {
        if (bodyLength > MaxFrameBodyLength)
        {
            throw new ArgumentException(
                $"A frame body of {bodyLength} bytes does not fit the 2-byte length field (at most {MaxFrameBodyLength} bytes).");
        }

        var field = new byte[FrameHeaderLength];
        BinaryPrimitives.WriteUInt16BigEndian(field, (ushort)bodyLength);
        return field;
    }

    private static byte[] Combine(byte[] first, byte[] second) => Combine([first, second]);

    private static byte[] Combine(byte[] first, byte[] second, byte[] third) => Combine([first, second, third]);

    private static byte[] Combine(params byte[][] parts)
    {
        var result = new byte[parts.Sum(p => p.Length)];
        var offset = 0;
        foreach (var part in parts)
        {
            part.CopyTo(result, offset);
            offset += part.Length;
        }

        return result;
    }
}
