using System.Buffers.Binary;

namespace Kestrune.Platform.Content;

/// <summary>
/// An encoded sound file with the facts read from its header (channels, rate, sample frames).
/// Decoding to samples is the audio backend's work; headless runs only need the length.
/// </summary>
public sealed class AudioClip : Asset
{
    private byte[] _data;

    private AudioClip(string name, byte[] data, AudioFormat format, int channels, int frequency, long samples)
    {
        Name = name;
        _data = data;
        Format = format;
        Channels = channels;
        Frequency = frequency;
        Samples = samples;
    }

    public AudioFormat Format { get; }

    /// <summary>The encoded file, as a backend loads it from memory.</summary>
    public ReadOnlySpan<byte> Data => _data;

    /// <summary>".wav" or ".ogg": what a backend's from-memory loaders ask for.</summary>
    public string FileExtension => Format == AudioFormat.Wav ? ".wav" : ".ogg";

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public long Samples { get; }

    public float Length => Frequency == 0 ? 0f : (float)((double)Samples / Frequency);

    /// <summary>The backend's loaded sound, if it made one.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Reads the header of a WAV (PCM or float) or Ogg Vorbis file.</summary>
    public static AudioClip FromBytes(string name, byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        if (span.Length >= 12 && span[..4].SequenceEqual("RIFF"u8) && span.Slice(8, 4).SequenceEqual("WAVE"u8))
            return FromWav(name, data);
        if (span.Length >= 4 && span[..4].SequenceEqual("OggS"u8))
            return FromOgg(name, data);
        throw new InvalidDataException($"Audio '{name}' is neither a WAV nor an Ogg Vorbis file.");
    }

    private static AudioClip FromWav(string name, byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        int channels = 0, rate = 0, blockAlign = 0;
        long frames = -1;
        var at = 12;
        while (at + 8 <= span.Length)
        {
            var id = span.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(at + 4, 4));
            var body = at + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= span.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A streamed WAV may leave the data size unset; what is present is what plays.
                var available = Math.Min((long)size, span.Length - body);
                frames = blockAlign > 0 ? available / blockAlign : 0;
                break;
            }
            at = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        if (channels == 0 || rate == 0 || blockAlign == 0 || frames < 0)
            throw new InvalidDataException($"Audio '{name}' is a WAV file without a usable format or data chunk.");
        return new AudioClip(name, data, AudioFormat.Wav, channels, rate, frames);
    }

    private static AudioClip FromOgg(string name, byte[] data)
    {
        ReadOnlySpan<byte> span = data;
        // The first page carries the Vorbis identification header: packet type 1, "vorbis", version, channels, rate.
        var headerAt = span.IndexOf("\u0001vorbis"u8);
        if (headerAt < 0 || headerAt + 16 > span.Length)
            throw new InvalidDataException($"Audio '{name}' is an Ogg file without a Vorbis identification header.");
        int channels = span[headerAt + 11];
        var rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(headerAt + 12, 4));
        // The granule position of the last page is the stream's total sample frames.
        long frames = 0;
        var last = span.LastIndexOf("OggS"u8);
        if (last >= 0 && last + 14 <= span.Length)
            frames = Math.Max(0, BinaryPrimitives.ReadInt64LittleEndian(span.Slice(last + 6, 8)));
        if (channels == 0 || rate == 0)
            throw new InvalidDataException($"Audio '{name}' has an Ogg Vorbis header without channels or rate.");
        return new AudioClip(name, data, AudioFormat.Ogg, channels, rate, frames);
    }

    protected override void OnDestroyed()
    {
        _data = [];
        BackendHandle = null;
    }
}
