using Kestrune.Platform.Audio;

namespace Kestrune.Platform.Raylib;

/// <summary>A voice on the device; raylib reports its playing state, the frame update keeps it going.</summary>
internal abstract class RaylibVoice(RaylibAudioOutput owner) : IAudioVoice
{
    private bool _disposed;

    public abstract bool IsPlaying { get; }

    public abstract float Time { get; }

    public bool Loop { get; set; }

    public abstract void Play();

    public abstract void Stop();

    public abstract void Pause();

    public abstract void Resume();

    public abstract void SetVolume(float volume);

    public abstract void SetPitch(float pitch);

    public abstract void SetPan(float pan);

    /// <summary>Once a frame: streams are refilled, looping sounds restarted.</summary>
    public abstract void Update(float unscaledDeltaTime);

    /// <summary>Our pan runs -1 (left) .. 1 (right); raylib's runs 1 (left) .. 0 (right), 0.5 the centre.</summary>
    protected static float RaylibPan(float pan) => 0.5f - Math.Clamp(pan, -1f, 1f) / 2f;

    protected abstract void Release();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Release();
        owner.Forget(this);
    }
}
