namespace Kestrune.Platform.Audio;

/// <summary>One playing instance of a clip. Paused voices answer false to <see cref="IsPlaying"/>.</summary>
public interface IAudioVoice : IDisposable
{
    bool IsPlaying { get; }

    /// <summary>Seconds into the clip.</summary>
    float Time { get; }

    bool Loop { get; set; }

    /// <summary>Starts from the beginning.</summary>
    void Play();

    void Stop();

    void Pause();

    void Resume();

    /// <summary>Linear gain 0..1 after the source's mute, volume and mixer group.</summary>
    void SetVolume(float volume);

    /// <summary>Playback rate; also the rate at which the voice moves through the clip.</summary>
    void SetPitch(float pitch);

    /// <summary>-1 left, 0 centre, 1 right.</summary>
    void SetPan(float pan);
}
