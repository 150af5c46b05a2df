namespace Kestrune.Platform.Content;

/// <summary>The encodings an audio clip may arrive in.</summary>
public enum AudioFormat
{
    Wav,
    Ogg,
}
