using Kestrune.Platform.Audio;
using Kestrune.Platform.Content;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;

namespace Corvale.Sound;

/// <summary>
/// One sound of the sound manager: a clip on a scene object's audio source, with its own fades and a
/// stop callback. The source is created on the first play and started at the next frame pass; the
/// sound ends, and is forgotten, once it is stopped and faded out or its clip has ended.
/// </summary>
public sealed partial class Audio
{
    private const float NoFade = -1f;

    private static int audioCounter = 1;

    private readonly Transform sourceTransform;
    private AudioClip? clip;
    private bool loop;
    private bool mute;
    private int priority = 128;
    private float pitch = 1f;
    private float stereoPan;
    private float spatialBlend;
    private float reverbZoneMix = 1f;
    private float dopplerLevel = 1f;
    private float spread;
    private AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    private float max3DDistance = 500f;
    private float min3DDistance = 1f;
    private float targetVolume;
    private readonly float initTargetVolume;
    private float tempFadeSeconds = NoFade;
    private float fadeInterpolater;
    private float onFadeStartVolume;
    private bool _needPlay;
    private AudioMixer? _outputMixer;
    private AudioMixerGroup? _musicMixerGroup;
    private AudioMixerGroup? _soundMixerGroup;
    private AudioMixerGroup? _uiSoundMixerGroup;

    internal Audio(AudioType type, AudioClip? clip, bool loop, bool persist, float volume, float fadeInValue, float fadeOutValue, Transform sourceTransform)
    {
        AudioID = audioCounter++;
        Type = type;
        this.clip = clip;
        this.loop = loop;
        this.sourceTransform = sourceTransform;
        targetVolume = initTargetVolume = Finite(volume);
        FadeInSeconds = fadeInValue;
        FadeOutSeconds = fadeOutValue;
        Persist = persist;
    }

    public int AudioID { get; }

    public AudioType Type { get; }

    /// <summary>The sound counts as playing (from <see cref="Play()"/> until it ends).</summary>
    public bool IsPlaying { get; private set; }

    public bool Paused { get; private set; }

    /// <summary>A stop was asked for; the sound ends when its volume reaches 0.</summary>
    public bool Stopping { get; private set; }

    /// <summary>The sound has had at least one frame update.</summary>
    public bool Activated { get; private set; }

    /// <summary>Current volume before the group volumes, 0..1.</summary>
    public float Volume { get; private set; }

    public AudioSource? AudioSource { get; private set; }

    public OnAudioStopCallback? onAudioStopCallback { get; set; }

    /// <summary>Survives scene loads.</summary>
    public bool Persist { get; set; }

    /// <summary>Default duration of fades that raise the volume.</summary>
    public float FadeInSeconds { get; set; }

    /// <summary>Default duration of fades that lower the volume, the stop fade among them.</summary>
    public float FadeOutSeconds { get; set; }

    /// <summary>The object that carries the source.</summary>
    public Transform SourceTransform => sourceTransform;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            Apply(s => s.Clip = value);
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            Apply(s => s.Loop = value);
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            Apply(s => s.Mute = value);
        }
    }

    public int Priority
    {
        get => priority;
        set
        {
            priority = Math.Clamp(value, 0, 256);
            Apply(s => s.Priority = priority);
        }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = Math.Clamp(value, -3f, 3f);
            Apply(s => s.Pitch = pitch);
        }
    }

    public float StereoPan
    {
        get => stereoPan;
        set
        {
            stereoPan = Math.Clamp(value, -1f, 1f);
            Apply(s => s.StereoPan = stereoPan);
        }
    }

    public float SpatialBlend
    {
        get => spatialBlend;
        set
        {
            spatialBlend = Math.Clamp(value, 0f, 1f);
            Apply(s => s.SpatialBlend = spatialBlend);
        }
    }

    public float ReverbZoneMix
    {
        get => reverbZoneMix;
        set
        {
            reverbZoneMix = Math.Clamp(value, 0f, 1.1f);
            Apply(s => s.ReverbZoneMix = reverbZoneMix);
        }
    }

    public float DopplerLevel
    {
        get => dopplerLevel;
        set
        {
            dopplerLevel = Math.Clamp(value, 0f, 5f);
            Apply(s => s.DopplerLevel = dopplerLevel);
        }
    }

    public float Spread
    {
        get => spread;
        set
        {
            spread = Math.Clamp(value, 0f, 360f);
            Apply(s => s.Spread = spread);
        }
    }

    public AudioRolloffMode RolloffMode
    {
        get => rolloffMode;
        set
        {
            rolloffMode = value;
            Apply(s => s.RolloffMode = value);
        }
    }

    public float Max3DDistance
    {
        get => max3DDistance;
        set
        {
            max3DDistance = Math.Max(0.01f, value);
            Apply(s => s.MaxDistance = max3DDistance);
        }
    }

    public float Min3DDistance
    {
        get => min3DDistance;
        set
        {
            min3DDistance = Math.Max(0f, value);
            Apply(s => s.MinDistance = min3DDistance);
        }
    }

    public void Set3DDistances(float min, float max)
    {
        Min3DDistance = min;
        Max3DDistance = max;
    }

    /// <summary>Plays at the volume given at creation.</summary>
    public void Play() => Play(initTargetVolume);

    /// <summary>Starts the sound at the next frame pass (or when its object becomes active), fading in from the current volume.</summary>
    public void Play(float volume)
    {
        if (AudioSource is null && !CreateSource()) return;
        var source = AudioSource!;
        if (source.IsAlive && source.Enabled && source.SceneObject.ActiveInHierarchy) _needPlay = true;
        else if (source.IsAlive) source.PlayOnActivate = true;
        IsPlaying = true;
        targetVolume = Finite(volume);
        fadeInterpolater = 0;
        onFadeStartVolume = Volume;
    }

    /// <summary>Fades out over <see cref="FadeOutSeconds"/>; the sound ends in a later frame pass.</summary>
    public void Stop()
    {
        fadeInterpolater = 0;
        onFadeStartVolume = Volume;
        targetVolume = 0;
        Stopping = true;
    }

    public void Pause()
    {
        RequireSource().Pause();
        Paused = true;
    }

    public void UnPause()
    {
        RequireSource().UnPause();
        Paused = false;
    }

    public void Resume() => UnPause();

    /// <summary>Fades to the volume over the default duration of that direction.</summary>
    public void SetVolume(float volume)
    {
        // Raising the volume is a fade in, lowering it a fade out; each takes its own duration.
        SetVolume(volume, volume > targetVolume ? FadeInSeconds : FadeOutSeconds);
    }

    public void SetVolume(float volume, float fadeSeconds) => SetVolume(volume, fadeSeconds, Volume);

    public void SetVolume(float volume, float fadeSeconds, float startVolume)
    {
        targetVolume = Math.Clamp(Finite(volume), 0f, 1f);
        fadeInterpolater = 0;
        onFadeStartVolume = Finite(startVolume);
        tempFadeSeconds = fadeSeconds;
    }

    /// <summary>The mixer whose groups the source is routed to; an existing source is routed again.</summary>
    public void SetAudioMixer(AudioMixer? mixer)
    {
        _outputMixer = mixer;
        _musicMixerGroup = _soundMixerGroup = _uiSoundMixerGroup = null;
        if (AudioSource is { IsAlive: true } source) source.OutputAudioMixerGroup = MixerGroup();
    }

    /// <summary>One step of the sound, from the manager's frame pass.</summary>
    public void Update()
    {
        var source = AudioSource;
        if (source is null || !source.IsAlive) return;
        if (_needPlay)
        {
            _needPlay = false;
            if (source.IsActiveAndEnabled) source.Play();
            else source.PlayOnActivate = true;
        }
        Activated = true;

        if (Volume != targetVolume)
        {
            fadeInterpolater += Engine.Current.Time.UnscaledDeltaTime;
            var duration = tempFadeSeconds != NoFade ? tempFadeSeconds : Volume > targetVolume ? FadeOutSeconds : FadeInSeconds;
            // A duration of 0 (or less) reaches the target at once.
            var t = duration > 0 ? Math.Clamp(fadeInterpolater / duration, 0f, 1f) : 1f;
            Volume = onFadeStartVolume + (targetVolume - onFadeStartVolume) * t;
            if (t >= 1f) Volume = targetVolume;
        }
        if (Volume == targetVolume) tempFadeSeconds = NoFade;

        source.Volume = Volume * BriskSoundManager.GroupVolume(Type) * BriskSoundManager.GlobalVolume;

        if (Volume == 0 && Stopping)
        {
            source.Stop();
            IsPlaying = false;
            Paused = false;
            Stopping = false;
            RaiseStopped(false);
            return;
        }

        // A source that is not running (its object inactive, waiting to play on activation) or a
        // paused one is silent without having ended; only a running, unpaused source that stopped finished.
        if (source.IsPlaying != IsPlaying && source.IsActiveAndEnabled && !Paused && Engine.Current.IsFocused)
        {
            IsPlaying = source.IsPlaying;
            if (!IsPlaying) RaiseStopped(true);
        }
    }

    /// <summary>Removes the source component (deferred to the end of the frame, as engine destroys are).</summary>
    internal void DestroySource()
    {
        if (AudioSource is { IsAlive: true } source) SceneObject.Destroy(source);
    }

    internal static void ResetCounter() => audioCounter = 1;

    // A volume that is not a number (0/0 from a script) would never reach 0, so the sound could never stop.
    private static float Finite(float volume) => float.IsFinite(volume) ? volume : 0f;

    private bool CreateSource()
    {
        // An object destroyed before the sound started has nowhere to play; the sound ends at the next pass.
        if (!sourceTransform.SceneObject.IsAlive) return false;
        var source = sourceTransform.SceneObject.AddComponent<AudioSource>();
        source.PlayOnActivate = false;
        source.Clip = clip;
        source.Loop = loop;
        source.Mute = mute;
        source.Volume = Volume;
        source.Priority = priority;
        source.Pitch = pitch;
        source.StereoPan = stereoPan;
        source.SpatialBlend = spatialBlend;
        source.ReverbZoneMix = reverbZoneMix;
        source.DopplerLevel = dopplerLevel;
        source.Spread = spread;
        source.RolloffMode = rolloffMode;
        source.MaxDistance = max3DDistance;
        source.MinDistance = min3DDistance;
        source.OutputAudioMixerGroup = MixerGroup();
        AudioSource = source;
        return true;
    }

    private AudioMixerGroup? MixerGroup()
    {
        if (_outputMixer is null) return null;
        return Type switch
        {
            AudioType.Music => _musicMixerGroup ??= FindGroup("Music"),
            AudioType.Sound => _soundMixerGroup ??= FindGroup("Sound"),
            _ => _uiSoundMixerGroup ??= FindGroup("UISound"),
        };
    }

    private AudioMixerGroup? FindGroup(string name)
    {
        var groups = _outputMixer!.FindMatchingGroups(name);
        if (groups.Length > 0) return groups[0];
        // A mixer without the group still plays the sound, unrouted, rather than failing the caller's play.
        BriskSoundManager.WarnMissingGroup(_outputMixer, name);
        return null;
    }

    /// <summary>Settings reach an existing source at once; a source made later copies them.</summary>
    private void Apply(Action<AudioSource> set)
    {
        if (AudioSource is { IsAlive: true } source) set(source);
    }

    private AudioSource RequireSource() =>
        AudioSource is { IsAlive: true } source
            ? source
            : throw new InvalidOperationException($"The audio {AudioID} has no audio source: it has not been played, or its object was destroyed.");

    private void RaiseStopped(bool isFinished)
    {
        var callback = onAudioStopCallback;
        if (callback is null) return;
        try { callback(this, isFinished); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
