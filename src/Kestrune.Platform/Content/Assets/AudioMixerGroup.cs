namespace Kestrune.Platform.Content;

/// <summary>
/// A group of a mixer: its name, its parent group's name ("" for the master) and its volume in
/// decibels, which scales every source routed to it and to its child groups.
/// </summary>
public sealed class AudioMixerGroup(string name, string parent, float volumeDb)
{
    /// <summary>Quieter than this is silence (the mixer's floor).</summary>
    public const float MinimumVolumeDb = -80f;

    public string Name { get; } = name;

    public string Parent { get; } = parent;

    /// <summary>Decibels; 0 leaves sources as they are. Changes reach playing sources at the next frame.</summary>
    public float VolumeDb { get; set; } = volumeDb;

    /// <summary>The mixer this group belongs to.</summary>
    public AudioMixer? Mixer { get; internal set; }

    /// <summary>Linear gain of this group and its parents.</summary>
    public float Gain => Mixer?.GainOf(this) ?? DbToGain(VolumeDb);

    public static float DbToGain(float db) => db <= MinimumVolumeDb ? 0f : MathF.Pow(10f, db / 20f);

    public override string ToString() => Parent.Length == 0 ? Name : $"{Parent}/{Name}";
}
