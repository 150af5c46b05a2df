using Corvale.Sound;
using Kestrune.Platform.Content;
using Kestrune.Platform.Objects;

namespace Framework.Service;

/// <summary>
/// The scripts' audio: one music at a time by name, sounds by name with an identifier for stopping,
/// per-object switches that pick clip variants ("step" with switch "grass" plays "step_grass"), and the
/// music, clip and sound volumes. Clips come from bundles through the asset service and play through
/// the sound manager, which outlives this service.
/// </summary>
public sealed class AudioService : Service, IAudioService
{
    private const char BundleSeparator = '/';
    private const char VariantSeparator = '_';

    private readonly Dictionary<string, AudioClip> _audioClipCache = new(StringComparer.Ordinal);
    private uint _currentMusicId;
    private string? _currentMusicName;

    /// <summary>Loads the main mixer from "core"; sounds created afterwards are routed to its groups.</summary>
    public async Task Create()
    {
        var mixer = await SL.Asset.LoadAssetAsync<AudioMixer>(ShippedAssets.CoreBundle, ShippedAssets.MainAudioMixer);
        BriskSoundManager.SetAudioMixer(mixer);
    }

    /// <summary>The clip for a sound name, with the switch variant of the object (or the global one), through the cache.</summary>
    public AudioClip? GetAudioClipSync(string name, SceneObject? go)
    {
        ArgumentNullException.ThrowIfNull(name);
        var value = BriskSoundManager.GetSwitch(name, go?.Transform);
        var key = value.Length == 0 ? name : name + VariantSeparator + value;
        if (_audioClipCache.TryGetValue(key, out var cached)) return cached;
        var (bundle, asset) = Locate(key);
        var clip = SL.Asset.LoadAssetSync<AudioClip>(bundle, asset);
        if (clip is not null) _audioClipCache[key] = clip;
        return clip;
    }

    public string? GetMusicName() => _currentMusicName;

    public void PlayMusic(string musicName, float fadeTime, float fadeInfSeconds)
    {
        StopMusic(fadeTime);
        var clip = GetAudioClipSync(musicName, null);
        _currentMusicName = musicName;
        _currentMusicId = (uint)BriskSoundManager.PlayMusic(clip, BriskSoundManager.MusicAudioClipVolume, true, true, fadeInfSeconds, 0f);
    }

    public void StopMusic(float fadeTime)
    {
        if (_currentMusicId == 0) return;
        BriskSoundManager.StopAllMusic(fadeTime);
        _currentMusicName = null;
        _currentMusicId = 0;
    }

    public uint PlaySound(string eventName, SceneObject? go, bool loop) =>
        (uint)BriskSoundManager.PlaySound(GetAudioClipSync(eventName, go), 1f, loop, go?.Transform);

    /// <summary>Plays a sound whose action runs once, only when the clip ends by itself; a stopped sound does not call it.</summary>
    public uint PlaySoundWithCallback(string eventName, Action? action, SceneObject? go, bool loop)
    {
        var clip = GetAudioClipSync(eventName, go);
        var id = BriskSoundManager.PrepareSound(clip, 1f, loop, go?.Transform);
        var audio = BriskSoundManager.GetAudio(id)!;
        audio.onAudioStopCallback = (_, isFinished) =>
        {
            if (isFinished) action?.Invoke();
        };
        audio.Play();
        return (uint)id;
    }

    /// <summary>Stops a sound, fading out over <paramref name="duration"/> milliseconds when positive.</summary>
    public void StopSound(uint playingId, int duration)
    {
        if (playingId > int.MaxValue || BriskSoundManager.GetAudio((int)playingId) is not { } audio) return;
        if (duration > 0) audio.FadeOutSeconds = duration / 1000f;
        audio.Stop();
    }

    public void SetParameter(string RTPC, float value) { }

    public void SetSwitch(string switchGroup, string value, SceneObject? go) => BriskSoundManager.SetSwitch(switchGroup, value, go?.Transform);

    public void SetMusicVolume(float volume) => BriskSoundManager.GlobalMusicVolume = volume;

    public void SetMusicAudioClipVolume(float volume) => BriskSoundManager.MusicAudioClipVolume = volume;

    public void SetSoundVolume(float volume) => BriskSoundManager.GlobalSoundsVolume = volume;

    /// <summary>"a/b/c" is asset "b" of bundle "a"; a name without "/" is an asset of "audio_base".</summary>
    internal static (string Bundle, string Asset) Locate(string key)
    {
        var parts = key.Split(BundleSeparator);
        return parts.Length >= 2 ? (parts[0], parts[1]) : (ShippedAssets.AudioBaseBundle, key);
    }
}
