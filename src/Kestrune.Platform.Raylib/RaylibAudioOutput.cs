using Kestrune.Platform.Audio;
using Kestrune.Platform.Content;
using Kestrune.Platform.Diagnostics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Kestrune.Platform.Raylib;

/// <summary>
/// Voices on raylib's audio device: short clips are decoded once into a sound that each voice plays
/// through its own alias; long clips stream from their encoded bytes, refilled every frame. Without a
/// device, or for a clip raylib cannot decode, a voice is silent and keeps the clip's timing.
/// </summary>
internal sealed class RaylibAudioOutput(bool hasDevice) : IAudioOutput, IDisposable
{
    /// <summary>Clips longer than this stream instead of being decoded whole.</summary>
    public const float StreamAboveSeconds = 10f;

    private readonly ClockAudioOutput _silent = new();
    private readonly List<RaylibVoice> _voices = [];
    private readonly List<Sound> _decoded = [];
    private readonly HashSet<string> _undecodable = new(StringComparer.Ordinal);
    private bool _disposed;

    public bool IsAudible => hasDevice && !_disposed;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsAudible || !clip.IsAlive) return _silent.CreateVoice(clip);
        RaylibVoice? voice = clip.Length > StreamAboveSeconds ? MusicVoice.Open(this, clip) : OpenSound(clip);
        if (voice is null)
        {
            if (_undecodable.Add(clip.Name)) EngineLog.Warning($"Audio '{clip.Name}' could not be decoded; it plays silent.");
            return _silent.CreateVoice(clip);
        }
        _voices.Add(voice);
        return voice;
    }

    public void Update(float unscaledDeltaTime)
    {
        _silent.Update(unscaledDeltaTime);
        for (var i = 0; i < _voices.Count; i++) _voices[i].Update(unscaledDeltaTime);
    }

    internal void Forget(RaylibVoice voice) => _voices.Remove(voice);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var voice in _voices.ToArray()) voice.Dispose();
        foreach (var sound in _decoded) Rl.UnloadSound(sound);
        _decoded.Clear();
    }

    private SoundVoice? OpenSound(AudioClip clip)
    {
        if (clip.BackendHandle is not DecodedSound decoded)
        {
            var wave = Rl.LoadWaveFromMemory(clip.FileExtension, clip.Data.ToArray());
            if (!Rl.IsWaveValid(wave)) return null;
            var sound = Rl.LoadSoundFromWave(wave);
            Rl.UnloadWave(wave);
            if (!Rl.IsSoundValid(sound)) return null;
            _decoded.Add(sound);
            clip.BackendHandle = decoded = new DecodedSound(sound);
        }
        return new SoundVoice(this, decoded.Sound, clip.Length);
    }

    /// <summary>The decoded samples of a clip, shared by every voice that plays it.</summary>
    private sealed record DecodedSound(Sound Sound);
}
