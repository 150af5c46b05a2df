using Kestrune.Platform.Content;
using Kestrune.Platform.Content.Serialization;

namespace Kestrune.Platform.Audio;

/// <summary>
/// Plays a clip from a scene object through the backend's audio output, routed to a mixer group.
/// It plays only while running (enabled, on an active object); disabling stops it, and
/// <see cref="PlayOnActivate"/> starts it each time it becomes running. A template sets its clip,
/// volume, pitch, loop, mute, stereo pan and play-on-activate by those field names.
/// </summary>
public sealed class AudioSource : Objects.Behaviour
{
    [SerializeField]
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private AudioClip? _voiceClip;
    [SerializeField]
    private float _volume = 1f;
    [SerializeField]
    private float _pitch = 1f;
    [SerializeField]
    private float _stereoPan;
    [SerializeField]
    private bool _loop;
    [SerializeField]
    private bool _mute;
    private bool _paused;
    [SerializeField]
    private bool _playOnActivate = true;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            Stop();
        }
    }

    /// <summary>0..1, before the mixer group's gain.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyMix();
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            _voice?.SetPitch(value);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null) _voice.Loop = value;
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyMix();
        }
    }

    /// <summary>Starts playing whenever the source becomes running.</summary>
    public bool PlayOnActivate
    {
        get => _playOnActivate;
        set => _playOnActivate = value;
    }

    /// <summary>The group whose volume (and its parents') scales this source; none plays at the source's own volume.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    public int Priority { get; set; } = 128;

    /// <summary>-1 left .. 1 right.</summary>
    public float StereoPan
    {
        get => _stereoPan;
        set
        {
            _stereoPan = Math.Clamp(value, -1f, 1f);
            _voice?.SetPan(_stereoPan);
        }
    }

    // Spatial settings are kept for content that sets them; this 2D engine mixes every source flat.
    public float SpatialBlend { get; set; }

    public float ReverbZoneMix { get; set; } = 1f;

    public float DopplerLevel { get; set; } = 1f;

    public float Spread { get; set; }

    public AudioRolloffMode RolloffMode { get; set; }

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 500f;

    /// <summary>True while the clip sounds; false when stopped, paused or ended.</summary>
    public bool IsPlaying => _voice is { IsPlaying: true };

    /// <summary>Seconds into the clip.</summary>
    public float Time => _voice?.Time ?? 0f;

    /// <summary>The voice the backend gave this source, if it has played.</summary>
    public IAudioVoice? Voice => _voice;

    /// <summary>Plays the clip from its start. A source that is not running, or has no live clip, plays nothing.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || _clip is null || !_clip.IsAlive) return;
        if (_voice is null || !ReferenceEquals(_voiceClip, _clip))
        {
            _voice?.Dispose();
            _voice = Engine.Backend.Audio.CreateVoice(_clip);
            _voiceClip = _clip;
        }
        _voice.Loop = _loop;
        _voice.SetPitch(_pitch);
        _voice.SetPan(_stereoPan);
        _paused = false;
        ApplyMix();
        _voice.Play();
    }

    public void Stop()
    {
        _paused = false;
        _voice?.Stop();
    }

    public void Pause()
    {
        if (_voice is not { IsPlaying: true }) return;
        _paused = true;
        _voice.Pause();
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        _voice?.Resume();
    }

    /// <summary>The gain the voice gets: mute, volume and the group chain.</summary>
    public float EffectiveVolume => _mute ? 0f : _volume * (OutputAudioMixerGroup?.Gain ?? 1f);

    /// <summary>Re-reads the mixer once a frame, so group volume changes reach playing sources.</summary>
    internal void ApplyMix() => _voice?.SetVolume(EffectiveVolume);

    protected internal override void OnEnable()
    {
        Engine.AudioSources.Add(this);
        if (PlayOnActivate) Play();
    }

    protected internal override void OnDisable()
    {
        Engine.AudioSources.Remove(this);
        Stop();
    }

    protected internal override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
        _voiceClip = null;
    }

    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        // A copy plays its own voice.
        _voice = null;
        _voiceClip = null;
        _paused = false;
    }
}
