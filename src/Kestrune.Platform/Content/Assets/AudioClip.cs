using Kestrune.Platform.Audio;

namespace Kestrune.Platform.Content;

/// <summary>
/// An encoded sound file with the facts read from its headers (channels, rate, sample frames).
/// Decoding to samples is the audio backend's work (it streams long clips); headless runs and the
/// engine's timing only need the length.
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
        var (channels, rate, frames) = WavInfo.Read(name, data);
        return new AudioClip(name, data, AudioFormat.Wav, channels, rate, frames);
    }

    private static AudioClip FromOgg(string name, byte[] data)
    {
        var (channels, rate, frames) = OggVorbisInfo.Read(name, data);
        return new AudioClip(name, data, AudioFormat.Ogg, channels, rate, frames);
    }

    protected override void OnDestroyed()
    {
        _data = [];
        BackendHandle = null;
    }
}
