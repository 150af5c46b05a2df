using Kestrune.Platform.Objects;

namespace Framework.Service;

/// <summary>Inert until its subsystem fills it in.</summary>
public sealed class AudioService : Service, IAudioService
{
    public Task Create() => Task.CompletedTask;

    public string? GetMusicName() => null;

    public void PlayMusic(string musicName, float fadeTime, float fadeInfSeconds) { }

    public void StopMusic(float fadeTime) { }

    public uint PlaySound(string eventName, SceneObject? go, bool loop) => 0;

    public uint PlaySoundWithCallback(string eventName, Action? action, SceneObject? go, bool loop) => 0;

    public void StopSound(uint playingId, int duration) { }

    public void SetParameter(string RTPC, float value) { }

    public void SetSwitch(string switchGroup, string value, SceneObject? go) { }

    public void SetMusicVolume(float volume) { }

    public void SetMusicAudioClipVolume(float volume) { }

    public void SetSoundVolume(float volume) { }
}
