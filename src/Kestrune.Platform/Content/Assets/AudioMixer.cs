namespace Kestrune.Platform.Content;

/// <summary>A mixer as data: its groups in order, the first being the master.</summary>
public sealed class AudioMixer : Asset
{
    public IReadOnlyList<AudioMixerGroup> Groups { get; init; } = [];

    /// <summary>The groups whose name or slash-joined path from the master ends with <paramref name="subPath"/>, in order.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        if (string.IsNullOrEmpty(subPath)) return [.. Groups];
        return Groups.Where(g => PathOf(g).EndsWith(subPath, StringComparison.Ordinal)).ToArray();
    }

    private string PathOf(AudioMixerGroup group)
    {
        var parts = new List<string> { group.Name };
        var seen = new HashSet<string>(StringComparer.Ordinal) { group.Name };
        for (var parent = group.Parent; parent.Length > 0 && seen.Add(parent);)
        {
            parts.Insert(0, parent);
            parent = Groups.FirstOrDefault(g => g.Name == parent)?.Parent ?? "";
        }
        return string.Join('/', parts);
    }
}
