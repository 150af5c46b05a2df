namespace Kestrune.Platform.Content;

/// <summary>A mixer as data: its groups in order, the first being the master.</summary>
public sealed class AudioMixer : Asset
{
    private readonly IReadOnlyList<AudioMixerGroup> _groups = [];

    public IReadOnlyList<AudioMixerGroup> Groups
    {
        get => _groups;
        init
        {
            _groups = value;
            foreach (var group in value) group.Mixer = this;
        }
    }

    /// <summary>The groups whose name or slash-joined path from the master ends with <paramref name="subPath"/>, in order.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        if (string.IsNullOrEmpty(subPath)) return [.. Groups];
        return Groups.Where(g => PathOf(g).EndsWith(subPath, StringComparison.Ordinal)).ToArray();
    }

    /// <summary>The first group named exactly <paramref name="name"/>, or none.</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        // Indexed: this runs for every playing source each frame, and an interface enumerator would allocate.
        for (var i = 0; i < _groups.Count; i++)
            if (_groups[i].Name == name) return _groups[i];
        return null;
    }

    /// <summary>Sets a group's volume in decibels; false when the mixer has no such group.</summary>
    public bool SetVolume(string groupName, float volumeDb)
    {
        if (FindGroup(groupName) is not { } group) return false;
        group.VolumeDb = volumeDb;
        return true;
    }

    /// <summary>The product of the group's gain and its parents'. A parent cycle is cut after one pass over the groups.</summary>
    internal float GainOf(AudioMixerGroup group)
    {
        var gain = AudioMixerGroup.DbToGain(group.VolumeDb);
        var parent = group.Parent;
        for (var hops = 0; parent.Length > 0 && hops < _groups.Count; hops++)
        {
            if (FindGroup(parent) is not { } up) break;
            gain *= AudioMixerGroup.DbToGain(up.VolumeDb);
            parent = up.Parent;
        }
        return gain;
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
