using Kestrune.Platform.Objects;

namespace Framework.Service;

/// <summary>Music and sounds by name, with volumes and per-object switches.</summary>
public interface IAudioService
{
    Task Create();

    string? GetMusicName();

    void PlayMusic(string musicName, float fadeTime, float fadeInfSeconds);

    void StopMusic(float fadeTime);

    uint PlaySound(string eventName, SceneObject? go, bool loop);

    uint PlaySoundWithCallback(string eventName, Action? action, SceneObject? go, bool loop);

    void StopSound(uint playingId, int duration);

    void SetParameter(string RTPC, float value);

    void SetSwitch(string switchGroup, string value, SceneObject? go);

    void SetMusicVolume(float volume);

    void SetMusicAudioClipVolume(float volume);

    void SetSoundVolume(float volume);
}
