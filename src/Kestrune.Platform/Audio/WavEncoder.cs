using System.Buffers.Binary;

namespace Kestrune.Platform.Audio;

/// <summary>Writes 16-bit PCM WAV files, for sounds made by code (tools, tests, generated content).</summary>
public static class WavEncoder
{
    private const int HeaderSize = 44;

    /// <summary>Interleaved samples, <paramref name="channels"/> to a frame.</summary>
    public static byte[] Encode(ReadOnlySpan<short> samples, int channels, int rate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(rate, 1);
        if (samples.Length % channels != 0) throw new ArgumentException("The samples do not fill whole frames.", nameof(samples));
        var blockAlign = channels * 2;
        var data = samples.Length * 2;
        var file = new byte[HeaderSize + data];
        var span = file.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HeaderSize - 8 + data);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], rate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderSize + (2 * i))..], samples[i]);
        return file;
    }

    /// <summary>Silence of the given length.</summary>
    public static byte[] Silence(int frames, int channels = 1, int rate = 22050) => Encode(new short[frames * channels], channels, rate);
}
