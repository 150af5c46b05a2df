using Kestrune.Platform.Content;

namespace Kestrune.Platform.Audio;

/// <summary>Silent output: every voice is a <see cref="ClockVoice"/> that keeps the clip's timing.</summary>
public sealed class ClockAudioOutput : IAudioOutput
{
    private readonly List<ClockVoice> _voices = [];

    public bool IsAudible => false;

    /// <summary>Voices not yet disposed, in creation order.</summary>
    public IReadOnlyList<ClockVoice> Voices => _voices;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = new ClockVoice(this, clip.Length);
        _voices.Add(voice);
        return voice;
    }

    public void Update(float unscaledDeltaTime)
    {
        // Advancing never adds or removes voices, so the live list is walked as it stands.
        for (var i = 0; i < _voices.Count; i++) _voices[i].Advance(unscaledDeltaTime);
    }

    internal void Forget(ClockVoice voice) => _voices.Remove(voice);
}
