namespace Kestrune.Platform.Audio;

/// <summary>
/// A silent voice whose position follows the engine clock: what a headless run, or a machine without
/// a sound device, plays. The clip ends when its length has passed at the voice's pitch.
/// </summary>
public sealed class ClockVoice : IAudioVoice
{
    private readonly ClockAudioOutput _owner;
    private readonly double _length;
    private double _position;
    private bool _playing;
    private bool _paused;
    private float _pitch = 1f;

    internal ClockVoice(ClockAudioOutput owner, float length)
    {
        _owner = owner;
        _length = Math.Max(0f, length);
    }

    public bool IsPlaying => _playing && !_paused;

    public float Time => (float)_position;

    public bool Loop { get; set; }

    /// <summary>The last gain set, for tests and for outputs that mix nothing.</summary>
    public float Volume { get; private set; } = 1f;

    public float Pan { get; private set; }

    public bool IsDisposed { get; private set; }

    public void Play()
    {
        _position = 0;
        _playing = true;
        _paused = false;
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _position = 0;
    }

    public void Pause()
    {
        if (_playing) _paused = true;
    }

    public void Resume() => _paused = false;

    public void SetVolume(float volume) => Volume = volume;

    public void SetPitch(float pitch) => _pitch = pitch;

    public void SetPan(float pan) => Pan = pan;

    /// <summary>Moves the position on; a clip that reaches its end stops, or wraps when looping.</summary>
    public void Advance(float seconds)
    {
        if (!IsPlaying) return;
        _position += seconds * (double)Math.Abs(_pitch);
        if (_position < _length) return;
        if (Loop && _length > 0) _position %= _length;
        else if (!Loop) Stop();
        else _position = 0;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _playing = false;
        _owner.Forget(this);
    }
}
