using System.Buffers.Binary;

namespace Kestrune.Platform.Audio;

/// <summary>Channels, rate and length of a RIFF WAVE file (integer PCM or float), from its chunks.</summary>
internal static class WavInfo
{
    private const ushort Pcm = 1;
    private const ushort Float = 3;
    private const ushort Extensible = 0xFFFE;

    public static (int Channels, int Rate, long Frames) Read(string name, ReadOnlySpan<byte> file)
    {
        int channels = 0, rate = 0, blockAlign = 0;
        ushort format = 0;
        long frames = -1;
        long at = 12;
        while (at + 8 <= file.Length)
        {
            var id = file.Slice((int)at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice((int)at + 4, 4));
            var body = (int)at + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= file.Length)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 2, 2));
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(body + 4, 4)), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A streamed WAV may leave the data size unset; what is present is what plays.
                var available = Math.Min(size, file.Length - body);
                frames = blockAlign > 0 ? available / blockAlign : 0;
                break;
            }
            // Chunks are padded to an even size; the sum is kept in 64 bits so a huge size ends the walk.
            at = body + (long)size + (size & 1);
        }
        if (format is not (Pcm or Float or Extensible))
            throw new InvalidDataException($"Audio '{name}' is a WAV file in an encoding other than PCM or float.");
        if (channels == 0 || rate == 0 || blockAlign == 0 || frames < 0)
            throw new InvalidDataException($"Audio '{name}' is a WAV file without a usable format or data chunk.");
        return (channels, rate, frames);
    }
}
