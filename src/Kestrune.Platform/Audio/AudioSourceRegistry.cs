namespace Kestrune.Platform.Audio;

/// <summary>The running audio sources; once a frame the output advances and each source re-reads its mixer group.</summary>
internal sealed class AudioSourceRegistry
{
    private readonly List<AudioSource> _sources = [];

    public void Add(AudioSource source) => _sources.Add(source);

    public void Remove(AudioSource source) => _sources.Remove(source);

    public void Update(IAudioOutput output, float unscaledDeltaTime)
    {
        output.Update(unscaledDeltaTime);
        // Applying a mix never enables or disables a source, so the live list is walked as it stands.
        for (var i = 0; i < _sources.Count; i++) _sources[i].ApplyMix();
    }
}
